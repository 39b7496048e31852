/*
 * Drives the area-of-interest module from Lua chunks and checks which watcher and object pairs it
 * reports. Each test builds a Fixture, which boots the scripts, starts the manager, loads the Lua
 * prelude and, unless told not to, registers its two handlers. Changes wait until aoi:Update(),
 * whose reports the handlers append to the Lua table events; Take then reads and empties it. One
 * test compares the pairs the handlers hold with a plain C# model after random changes.
 */
using V3D.Client.Tests.Script;
using V3D.Native;

namespace V3D.Client.Tests.Actor;

/// <summary>The area of interest through the scripts: enter and leave reports, callbacks that change the module, and the facade's lifetime.</summary>
public class AoiTests
{
    // Lua handlers that keep the pairs inside and fail loudly on a double enter or a leave without enter.
    const string Prelude = """
        aoi = V3DClient.AoiManager.GetInstance()
        events = {}
        inside = {}
        bad = nil
        function onEnter(w, o, t, u)
          local k = w .. ":" .. o
          if inside[k] then bad = "double enter " .. k end
          inside[k] = true
          events[#events + 1] = "enter " .. w .. " " .. o .. " " .. t .. " " .. u
        end
        function onLeave(w, o, t, u)
          local k = w .. ":" .. o
          if not inside[k] then bad = "leave without enter " .. k end
          inside[k] = nil
          events[#events + 1] = "leave " .. w .. " " .. o .. " " .. t .. " " .. u
        end
        function take() local e = events events = {} return table.concat(e, ",") end
        """;

    sealed class Fixture : IDisposable
    {
        public readonly ScriptFixture S = new();

        public Fixture(bool handlers = true)
        {
            // Start comes before the registration because handlers belong to the running module
            // and are not carried over to a new one. The prelude comes between them, as it defines
            // aoi, onEnter and onLeave.
            S.Boot();
            AoiManager.Instance.Start();
            Run(Prelude);
            if (handlers) Run("aoi:RegisterLuaHandler(onEnter, onLeave)");
        }

        public void Run(string lua) => S.State.DoString(lua);

        public object? Eval(string e) => S.State.DoString("return " + e).FirstOrDefault();

        public long Int(string e) => (long)Eval(e)!;

        public string Take() => (string)Eval("take()")!;

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Objects count by zone, not by exact position. The watcher's area round (15, 15) runs from 10
    /// to 20, which covers zones 1 and 2 on both axes, and zone 2 reaches to 29. So objects at 28
    /// or 21 are inside, while x = 31 lies in zone 3. Mask 2 has only bit 1 set, which takes type 1
    /// and refuses type 3.
    /// </summary>
    [Fact]
    public void ObjectsEnterAndLeaveAWatchersZonesOnlyAtUpdate()
    {
        using var f = new Fixture();
        f.Run("""
            aoi:InitAoiInfo(100, 100, 10, 10)
            w = aoi:AddWatcher(15, 15, 10, 10, 2)   -- zones (1..2, 1..2), type 1 only
            a = aoi:AddObj(90, 90, 1, 7)
            b = aoi:AddObj(12, 12, 1, 8)
            c = aoi:AddObj(12, 12, 3, 9)            -- a type the mask does not take
            """);
        Assert.Equal("", f.Take());
        f.Run("aoi:Update()");
        Assert.Equal($"enter {f.Int("w")} {f.Int("b")} 1 8", f.Take());

        // a move inside the zone block reports nothing; a move into it enters, one out of it leaves
        f.Run("aoi:UpdateObj(b, 28, 28) aoi:UpdateObj(a, 21, 19) aoi:Update()");
        Assert.Equal($"enter {f.Int("w")} {f.Int("a")} 1 7", f.Take());
        f.Run("aoi:UpdateObj(a, 31, 19)");
        Assert.Equal("", f.Take());
        f.Run("aoi:Update()");
        Assert.Equal($"leave {f.Int("w")} {f.Int("a")} 1 7", f.Take());

        // the watcher moves away: b leaves; deleted objects leave; a deleted watcher reports nothing more
        f.Run("aoi:UpdateWatcher(w, 85, 85) aoi:UpdateObj(a, 88, 88) aoi:Update()");
        // The watcher now covers zones 8 and 9: b stays behind in zone 2, and a comes in at 88.
        // The expected text also fixes the order, the leave before the enter.
        Assert.Equal($"leave {f.Int("w")} {f.Int("b")} 1 8,enter {f.Int("w")} {f.Int("a")} 1 7", f.Take());
        f.Run("aoi:DelObj(a) aoi:Update()");
        Assert.Equal($"leave {f.Int("w")} {f.Int("a")} 1 7", f.Take());
        f.Run("aoi:DelWatcher(w) aoi:AddObj(85, 85, 1, 1) aoi:Update()");
        Assert.Equal("", f.Take());
        Assert.Null(f.Eval("bad"));
    }

    /// <summary>
    /// No Update runs here: the walk reads the zones as they stand. A watcher of size 0 still
    /// covers its own zone (5, 5), which holds the three objects at (51, 52) but not the one at (5,
    /// 5). Sorting got keeps the test free of the walk's order.
    /// </summary>
    [Fact]
    public void ZoneObjectsAreHandedToTheFunctionBeforeTheCallReturns()
    {
        using var f = new Fixture();
        f.Run("""
            aoi:InitAoiInfo(100, 100, 10, 10)
            w = aoi:AddWatcher(50, 50, 0, 0, -1)
            for i = 1, 3 do aoi:AddObj(51, 52, i, 100 + i) end
            aoi:AddObj(5, 5, 1, 0)
            got = {}
            aoi:GetAoiZoneObjs(w, function(wid, o, t, u) got[#got + 1] = u end)
            table.sort(got)
            n = #got
            """);
        Assert.Equal(3L, f.Int("n"));
        Assert.Equal(101L, f.Int("got[1]"));
        Assert.Equal(103L, f.Int("got[3]"));
    }

    [Fact]
    public void CallbacksThatDeleteObjectsDuringTheWalkAreSafe()
    {
        using var f = new Fixture();
        // The fixture registered the prelude's onEnter as a function value, so defining a new
        // global onEnter has no effect until RegisterLuaHandler is called again.
        f.Run("""
            aoi:InitAoiInfo(100, 100, 10, 10)
            w1 = aoi:AddWatcher(50, 50, 20, 20, -1)
            w2 = aoi:AddWatcher(50, 50, 20, 20, -1)
            ids = {}
            for i = 1, 5 do ids[i] = aoi:AddObj(50, 50, 0, i) end
            -- the first enter deletes every object and the second watcher, then clears nothing more
            local first = true
            function onEnter(w, o, t, u)
              inside[w .. ":" .. o] = true
              events[#events + 1] = "enter " .. w .. " " .. o
              if first then
                first = false
                for i = 1, 5 do aoi:DelObj(ids[i]) end
                aoi:DelWatcher(w2)
                aoi:Update() -- nested: does nothing
              end
            end
            aoi:RegisterLuaHandler(onEnter, onLeave)
            aoi:Update()
            """);
        // one enter got through; the others were of objects already gone
        Assert.Single(f.Take().Split(','));
        f.Run("aoi:Update()");
        // The object reported as entered still gets its leave, though its own enter callback
        // deleted it. A deleted watcher reports nothing, so the pair must belong to w1.
        Assert.Single(f.Take().Split(','), e => e.StartsWith("leave"));
        f.Run("aoi:Update()");
        Assert.Equal("", f.Take());
        Assert.Null(f.Eval("bad"));

        // a zone walk whose function deletes the rest hands on no deleted object
        f.Run("""
            for i = 1, 5 do ids[i] = aoi:AddObj(50, 50, 0, i) end
            seen = 0
            aoi:GetAoiZoneObjs(w1, function(w, o) seen = seen + 1 for i = 1, 5 do aoi:DelObj(ids[i]) end end)
            """);
        Assert.Equal(1L, f.Int("seen"));
    }

    /// <summary>
    /// Applies each random change both to the module and to C# dictionaries, then after each update
    /// compares the pairs the handlers hold with those a full scan finds. The fixed seed makes a
    /// failing run repeatable.
    /// </summary>
    [Fact]
    public void ReportsMatchABruteForceScanOverRandomChanges()
    {
        using var f = new Fixture();
        const int MapW = 200, MapH = 120, ZoneW = 16, ZoneH = 12;
        f.Run($"aoi:InitAoiInfo({MapW}, {MapH}, {ZoneW}, {ZoneH})");
        var rng = new Random(21);
        var objs = new Dictionary<long, (int X, int Y, int Type)>();
        var watchers = new Dictionary<long, (int X, int Y, int W, int H, int Mask)>();
        int P(int max) => rng.Next(-20, max + 20); // also off the map
        for (int frame = 0; frame < 60; frame++)
        {
            for (int op = 0; op < 25; op++)
            {
                // Of 100 draws about 30 add an object, 45 move one, 10 delete one, 7 add a
                // watcher, 6 move one and 2 delete one. An empty dictionary forces an add, since
                // ElementAt would have nothing to pick.
                int r = rng.Next(100);
                if (r < 30 || objs.Count == 0)
                {
                    int x = P(MapW), y = P(MapH), t = rng.Next(4);
                    objs[f.Int($"aoi:AddObj({x}, {y}, {t}, 0)")] = (x, y, t);
                }
                else if (r < 75)
                {
                    var id = objs.Keys.ElementAt(rng.Next(objs.Count));
                    int x = P(MapW), y = P(MapH);
                    f.Run($"aoi:UpdateObj({id}, {x}, {y})");
                    objs[id] = (x, y, objs[id].Type);
                }
                else if (r < 85)
                {
                    var id = objs.Keys.ElementAt(rng.Next(objs.Count));
                    f.Run($"aoi:DelObj({id})");
                    objs.Remove(id);
                }
                else if (r < 92 || watchers.Count == 0)
                {
                    int x = P(MapW), y = P(MapH), w = rng.Next(0, 60), h = rng.Next(0, 40), mask = rng.Next(2) == 0 ? -1 : rng.Next(1, 16);
                    watchers[f.Int($"aoi:AddWatcher({x}, {y}, {w}, {h}, {mask})")] = (x, y, w, h, mask);
                }
                else if (r < 98)
                {
                    var id = watchers.Keys.ElementAt(rng.Next(watchers.Count));
                    int x = P(MapW), y = P(MapH);
                    f.Run($"aoi:UpdateWatcher({id}, {x}, {y})");
                    watchers[id] = watchers[id] with { X = x, Y = y };
                }
                else
                {
                    var id = watchers.Keys.ElementAt(rng.Next(watchers.Count));
                    // A deleted watcher sends no leaves, so its pairs would stay in the Lua table
                    // for good; the chunk drops them by the id before the colon. Lua allows
                    // clearing existing keys while pairs walks a table.
                    f.Run($"aoi:DelWatcher({id}) for k in pairs(inside) do if k:match('^(%d+):') == '{id}' then inside[k] = nil end end");
                    watchers.Remove(id);
                }
            }
            f.Run("aoi:Update()");
            Assert.Null(f.Eval("bad"));

            // Clamping first puts points off the map into the edge zones: x = -20 becomes 0, zone
            // 0, and x = 219 becomes 199, zone 199 / 16 = 12.
            static int Zone(int v, int max, int size) => Math.Clamp(v, 0, max - 1) / size;
            var expected = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (wid, w) in watchers)
            {
                // An odd size puts its spare unit on the high side: a width of 5 round x = 50 runs
                // from 48 to 53.
                int x0 = Zone(w.X - w.W / 2, MapW, ZoneW), x1 = Zone(w.X + (w.W - w.W / 2), MapW, ZoneW);
                int y0 = Zone(w.Y - w.H / 2, MapH, ZoneH), y1 = Zone(w.Y + (w.H - w.H / 2), MapH, ZoneH);
                foreach (var (oid, o) in objs)
                {
                    int zx = Zone(o.X, MapW, ZoneW), zy = Zone(o.Y, MapH, ZoneH);
                    // Bit n of the mask stands for type n: mask 5 takes type 2, as 5 >> 2 & 1 is
                    // 1, and refuses type 1, as 5 >> 1 & 1 is 0.
                    bool takes = w.Mask == -1 || (w.Mask >> o.Type & 1) != 0;
                    if (takes && zx >= x0 && zx <= x1 && zy >= y0 && zy <= y1) expected.Add(wid + ":" + oid);
                }
            }
            // Lua's pairs gives no fixed order, so both sides are sorted before joining. The C#
            // set uses ordinal order to agree with Lua on digits and colons: 10:1 comes before
            // 1:2.
            f.Run("keys = {} for k in pairs(inside) do keys[#keys + 1] = k end table.sort(keys) joined = table.concat(keys, ',')");
            Assert.Equal(string.Join(",", expected), (string)f.Eval("joined")!);
        }
    }

    [Fact]
    public void StartStopAndCallsWithoutAModule()
    {
        using var f = new Fixture();
        int before = AoiDll.ModuleCount;
        Assert.True(AoiManager.Instance.HoldsHandlers);
        AoiManager.Instance.Start(); // a second start replaces the module instead of leaking it
        Assert.Equal(before, AoiDll.ModuleCount);
        AoiManager.Instance.Stop();
        AoiManager.Instance.Stop();
        Assert.Equal(before - 1, AoiDll.ModuleCount);
        // nothing of the Lua state that closes after the stop is held any longer
        Assert.False(AoiManager.Instance.HoldsHandlers);

        f.Run("ok, err = pcall(function() return aoi:AddObj(1, 2, 3, 4) end)");
        Assert.Equal(false, f.Eval("ok"));
        Assert.Contains("AoiManager.AddObj: the area-of-interest module is not started", (string)f.Eval("err")!);

        // a new module knows nothing of the functions registered with the old one
        AoiManager.Instance.Start();
        f.Run("w = aoi:AddWatcher(0, 0, 10, 10, -1) aoi:AddObj(0, 0, 0, 0) aoi:Update()");
        Assert.Equal("", f.Take());
        // Object 1 entered during the update above while no handler was set, and that entry is not
        // reported later; only object 2 is.
        f.Run("aoi:RegisterLuaHandler(onEnter, onLeave) aoi:AddObj(0, 0, 0, 6) aoi:Update()");
        Assert.Equal($"enter {f.Int("w")} 2 0 6", f.Take());
    }

    [Fact]
    public void HandlersAreReplacedOnlyByAWholePair()
    {
        using var f = new Fixture(handlers: false);
        // The call with nil raises an error but leaves the first pair in place, so the update
        // still raises firstCalls to 1. Once the full second pair is registered, that count stands
        // still.
        f.Run("""
            firstCalls = 0
            aoi:RegisterLuaHandler(function() firstCalls = firstCalls + 1 end, function() end)
            ok, err = pcall(function() aoi:RegisterLuaHandler(onEnter, nil) end)
            aoi:AddWatcher(0, 0, 10, 10, -1) aoi:AddObj(0, 0, 0, 0) aoi:Update()
            """);
        Assert.Equal(false, f.Eval("ok"));
        Assert.Contains("the enter and the leave function are both needed", (string)f.Eval("err")!);
        Assert.Equal(1L, f.Int("firstCalls"));
        f.Run("aoi:RegisterLuaHandler(onEnter, onLeave) aoi:AddObj(1, 1, 0, 5) aoi:Update()");
        Assert.Equal(1L, f.Int("firstCalls"));
        Assert.EndsWith(" 0 5", f.Take());
    }

    /// <summary>
    /// A refused size raises no error, as the chunk runs on, and the watcher stays on the 100 x 100
    /// map. The last case would need about 4.6e18 zones, more than an int can count. The object at
    /// the int limits is clamped to (99, 0), zone (9, 0), and so is not reported.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0, 10)]
    [InlineData(100, 100, 10, -1)]
    [InlineData(0, 100, 10, 10)]
    [InlineData(int.MaxValue, int.MaxValue, 1, 1)]
    public void BadMapSizesAreRefusedAndTheMapStays(int mapW, int mapH, int zoneW, int zoneH)
    {
        using var f = new Fixture();
        f.Run($"""
            aoi:InitAoiInfo(100, 100, 10, 10)
            w = aoi:AddWatcher(5, 5, 0, 0, -1)
            aoi:InitAoiInfo({mapW}, {mapH}, {zoneW}, {zoneH})
            aoi:AddObj(9, 9, 0, 1)       -- same 10 x 10 zone as the watcher
            aoi:AddObj(11, 9, 0, 2)      -- the next zone
            aoi:AddObj(2147483647, -2147483648, 0, 3)
            aoi:Update()
            """);
        Assert.Equal($"enter {f.Int("w")} 1 0 1", f.Take());
    }
}
