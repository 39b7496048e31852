using System.Globalization;
using System.Reflection;
using System.Text;
using V3D.Engine;

namespace V3D.Client.Tests.Script;

/// <summary>A script that touches every registered class in a running client, as a game's start-up would.</summary>
public sealed class WholeRegistryTests
{
    static readonly (string List, string[] Names, Type[] Types)[] Lists =
    {
        ("BindEngine", BindEngine.LuaNames, BindEngine.EntryTypes),
        ("BindEngineUI", BindEngineUI.LuaNames, BindEngineUI.EntryTypes),
        ("BindDll", BindDll.LuaNames, BindDll.EntryTypes),
        ("BindEngineAds", BindEngineAds.LuaNames, BindEngineAds.EntryTypes),
        ("BindCustom", BindCustom.LuaNames, BindCustom.EntryTypes),
    };

    static string Lua(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    // Constructing these has effects beyond a fresh object (scene objects enter the scene, managers start).
    static bool HarmlessToConstruct(Type t) =>
        !t.IsAbstract && !(t.IsAbstract && t.IsSealed) && !t.IsEnum && !t.IsInterface
        && !typeof(Component).IsAssignableFrom(t) && !typeof(SceneObject).IsAssignableFrom(t)
        && t.GetMethod("GetInstance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, Type.EmptyTypes) == null
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    [Fact]
    public void Every_registered_class_has_its_table_its_constants_and_its_constructor_or_instance()
    {
        using var f = new ScriptFixture();
        f.Module("app.lua", "return {}");
        f.Boot();
        f.Host.InitLuaObj();
        f.Frame();

        var rows = new StringBuilder("return {\n");
        int entries = 0;
        foreach (var (_, names, types) in Lists)
            for (int i = 0; i < names.Length; i++, entries++)
            {
                var t = types[i];
                rows.Append("{ name = ").Append(Lua(names[i]));
                if (t.IsEnum && Enum.GetNames(t).Length > 0)
                {
                    var first = Enum.GetNames(t)[0];
                    rows.Append(", const = ").Append(Lua(first)).Append(", value = ")
                        .Append(Convert.ToInt64(Enum.Parse(t, first), CultureInfo.InvariantCulture));
                }
                if (HarmlessToConstruct(t)) rows.Append(", construct = true");
                if (t.GetMethod("GetInstance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, Type.EmptyTypes) != null) rows.Append(", instance = true");
                rows.Append(" },\n");
            }
        rows.Append("}\n");
        f.Module("registry_rows.lua", rows.ToString());

        var result = f.State.DoString("""
            local rows = require("registry_rows")
            local function find(name)
              local t = _G
              for part in name:gmatch("[^.]+") do
                if type(t) ~= "table" then return nil end
                t = t[part]
              end
              return t
            end
            local bad, made, got = {}, 0, 0
            for _, r in ipairs(rows) do
              local t = find(r.name)
              if type(t) ~= "table" then
                bad[#bad + 1] = r.name .. ": no table"
              else
                if r.const and t[r.const] ~= r.value then
                  bad[#bad + 1] = r.name .. "." .. r.const .. " is " .. tostring(t[r.const])
                end
                if r.construct then
                  local ok, e = pcall(t)
                  if ok and e ~= nil then made = made + 1 else bad[#bad + 1] = r.name .. "(): " .. tostring(e) end
                end
                if r.instance and t.GetInstance ~= nil then
                  local ok, e = pcall(t.GetInstance)
                  if ok and e ~= nil then got = got + 1 else bad[#bad + 1] = r.name .. ".GetInstance(): " .. tostring(e) end
                end
              end
            end
            return table.concat(bad, "\n"), #rows, made, got
            """, "registry_touch");
        Assert.Equal(4, result.Length);
        Assert.Equal("", result[0]);
        Assert.Equal((long)entries, result[1]);
        Assert.True((long)result[2]! > 50 && (long)result[3]! >= 20, $"constructed {result[2]}, instances {result[3]}");
        f.Frame();
        Assert.Empty(f.Errors);
    }
}
