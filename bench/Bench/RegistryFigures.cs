/*
 * Prints two reports on the Lua bind lists. The first counts entries, enumerations and namespaces
 * from the static name and type arrays of each list; the second hands the lists' BindListInfo to
 * LuaBinder.Start on new Lua states and times it. Both work from the one table built at the start
 * of Run, so a new bind list needs a row there to appear in either.
 */
using System.Diagnostics;
using V3D.Client;
using V3D.Engine;
using V3D.Lua;

namespace V3D.Bench;

/// <summary>
/// The class registry in figures: entries per bind list against the list sizes of the platforms the
/// scripts were first written for, and the time to register every list into a fresh Lua state
/// (median and best of 40, the fresh state's own cost shown apart).
/// </summary>
public static class RegistryFigures
{
    public static int Run(TextWriter o)
    {
        EngineLog.WriteToConsole = false;
        EngineLoop.Reset();
        var lists = new (string Name, int Original, string[] Names, Type[] Types, BindListInfo Info)[]
        {
            ("BindEngine", 665, BindEngine.LuaNames, BindEngine.EntryTypes, new("BindEngine", BindEngine.RegistrationOrder, BindEngine.GetBindList)),
            ("BindEngineUI", 139, BindEngineUI.LuaNames, BindEngineUI.EntryTypes, new("BindEngineUI", BindEngineUI.RegistrationOrder, BindEngineUI.GetBindList)),
            ("BindDll", 67, BindDll.LuaNames, BindDll.EntryTypes, new("BindDll", BindDll.RegistrationOrder, BindDll.GetBindList)),
            ("BindEngineAds", 0, BindEngineAds.LuaNames, BindEngineAds.EntryTypes, new("BindEngineAds", BindEngineAds.RegistrationOrder, BindEngineAds.GetBindList)),
            ("BindCustom", 306, BindCustom.LuaNames, BindCustom.EntryTypes, new("BindCustom", BindCustom.RegistrationOrder, BindCustom.GetBindList)),
        };
        o.WriteLine("list           entries  original  enumerations");
        int total = 0, original = 0;
        // A type found in two lists counts twice in the total but once here.
        var distinct = new HashSet<Type>();
        foreach (var l in lists)
        {
            o.WriteLine($"{l.Name,-14} {l.Names.Length,7}  {l.Original,8}  {l.Types.Count(t => t.IsEnum),12}");
            total += l.Names.Length;
            original += l.Original;
            distinct.UnionWith(l.Types);
        }
        int own = BindCustom.EntryTypes.Count(t => t.Namespace == "V3D.Client");
        o.WriteLine($"{"total",-14} {total,7}  {original,8}  ({distinct.Count} distinct classes, {own} own entries in BindCustom)");
        // Empty lists are left out, as they would print a heading with nothing after it.
        foreach (var l in lists.Where(l => l.Names.Length > 0))
            o.WriteLine($"  {l.Name} by namespace: " + string.Join(", ", l.Types.GroupBy(t => t.Namespace ?? "").Select(g => $"{g.Key} {g.Count()}")));

        var infos = lists.Select(l => l.Info).ToArray();
        var reg = new List<double>();
        var fresh = new List<double>();
        // 43 rounds less the 3 warm-up rounds skipped below leave 40 samples.
        for (int r = 0; r < 43; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The empty block still disposes the state, so this time covers creating and closing
            // it, as the registration time below also does.
            using (var s = new LuaState()) { }
            double f = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            using (var s = new LuaState()) LuaBinder.Start(s, infos, false, null, () => { });
            double all = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (r < 3) continue;
            fresh.Add(f);
            reg.Add(all);
        }
        reg.Sort();
        fresh.Sort();
        // With 40 sorted samples the median is index 20, the upper of the two middle values, and
        // the best is index 0. The registration figures still include the fresh state's cost,
        // which is not subtracted.
        o.WriteLine($"registering every list into a fresh state: {reg[reg.Count / 2]:0.00} ms median, {reg[0]:0.00} ms best (the fresh state alone: {fresh[fresh.Count / 2]:0.00} ms)");
        return 0;
    }
}
