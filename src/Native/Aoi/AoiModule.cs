using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Native;

/// <summary>
/// One area-of-interest module: objects and watchers at integer map positions over a grid of zones. A
/// watcher's area is the block of zones that the w x h rectangle centred on it touches; it holds the
/// objects in those zones whose type bit (0 to 31) is set in its mask (a mask of -1 takes every type).
/// Changes are gathered as they come and turned into enter and leave calls in <see cref="Update"/>:
/// enter (watcherId, objId, type, userData) and leave with the same arguments, after all of one update's
/// changes are known. The scripts' functions may change the module while it calls them; what they change
/// is reported by the next update, and an event whose watcher, or whose entering object, went away in
/// the meantime is dropped.
/// </summary>
internal sealed class AoiModule
{
    /// <summary>The most zones a map may hold.</summary>
    public const int MaxZones = 1 << 20;

    struct Obj
    {
        public int Id, X, Y, Type, UserData;
        public int ZX, ZY;       // zone now
        public int RX, RY;       // zone at the last update (RX -1: not reported yet)
        public int Prev, Next;   // slots in the zone's list
        public bool Alive, Dirty;
    }

    sealed class Watcher
    {
        public int Id, X, Y, W, H, Mask;
        public int X0, Y0, X1, Y1; // zone block
        public readonly HashSet<int> Seen = new();
        public bool Dirty, Alive = true;
        public int Fresh;

        public bool Takes(int type) => Mask == -1 || ((uint)type < 32u && (Mask >> type & 1) != 0);

        public bool Holds(int zx, int zy) => zx >= X0 && zx <= X1 && zy >= Y0 && zy <= Y1;
    }

    struct Event
    {
        public bool Enter;
        public int Watcher, Obj, Type, UserData;
    }

    int _mapW = 1, _mapH = 1, _zoneW = 1, _zoneH = 1, _cols = 1, _rows = 1;
    int[] _zoneHead = [-1];

    Obj[] _objs = new Obj[256];
    int _objCount;          // slots in use or freed
    int _freeSlot = -1;     // freed slots chain through Next
    readonly Dictionary<int, int> _slotOf = new();
    readonly List<int> _dirtyObjs = new(256);

    readonly List<Watcher> _watchers = new();
    readonly Dictionary<int, Watcher> _watcherOf = new();
    readonly List<Watcher> _dirtyWatchers = new();

    int _nextObjId, _nextWatcherId, _stamp;
    readonly List<Event> _events = new(256);
    readonly List<int> _scratch = new();
    readonly List<List<Event>> _walks = new();
    int _walkDepth;

    LuaState? _state;
    IntPtr _L;
    int _errRef = LUA_NOREF, _enterRef = LUA_NOREF, _leaveRef = LUA_NOREF;
    bool _inUpdate, _destroyPending;
    public bool Destroyed;

    public int ObjectCount => _slotOf.Count;

    public int WatcherCount => _watcherOf.Count;

    bool LuaOpen => _state is { IsClosed: false } && _L != IntPtr.Zero;

    public void RegisterLuaState(IntPtr L, int errRef)
    {
        _L = L;
        _state = L == IntPtr.Zero ? null : LuaState.FromHandle(L);
        _errRef = errRef;
    }

    public void RegisterLuaHandler(int enter, int leave)
    {
        _enterRef = enter;
        _leaveRef = leave;
    }

    // ------------------------------------------------------------------ the map

    /// <summary>Sets the map and zone sizes; false, changing nothing, for sizes that are not positive or make too many zones.</summary>
    public bool Init(int mapW, int mapH, int zoneW, int zoneH)
    {
        if (mapW <= 0 || mapH <= 0 || zoneW <= 0 || zoneH <= 0) return false;
        long cols = (mapW + (long)zoneW - 1) / zoneW, rows = (mapH + (long)zoneH - 1) / zoneH;
        if (cols * rows > MaxZones) return false;
        (_mapW, _mapH, _zoneW, _zoneH, _cols, _rows) = (mapW, mapH, zoneW, zoneH, (int)cols, (int)rows);
        _zoneHead = new int[_cols * _rows];
        Array.Fill(_zoneHead, -1);
        for (int s = 0; s < _objCount; s++)
        {
            ref var o = ref _objs[s];
            if (!o.Alive) continue;
            Place(ref o, s);
            // every watcher is worked out afresh from what it has seen, so the old zones are not needed
            if (o.RX >= 0) (o.RX, o.RY) = (o.ZX, o.ZY);
        }
        foreach (var w in _watchers) MarkDirty(w);
        return true;
    }

    int ClampX(long x) => (int)Math.Clamp(x, 0, _mapW - 1);

    int ClampY(long y) => (int)Math.Clamp(y, 0, _mapH - 1);

    /// <summary>Puts an object in the list of the zone its position lies in (positions outside the map count at its edge).</summary>
    void Place(ref Obj o, int slot)
    {
        o.ZX = ClampX(o.X) / _zoneW;
        o.ZY = ClampY(o.Y) / _zoneH;
        int z = o.ZY * _cols + o.ZX;
        o.Prev = -1;
        o.Next = _zoneHead[z];
        if (o.Next >= 0) _objs[o.Next].Prev = slot;
        _zoneHead[z] = slot;
    }

    void Unlink(ref Obj o)
    {
        if (o.Prev >= 0) _objs[o.Prev].Next = o.Next;
        else _zoneHead[o.ZY * _cols + o.ZX] = o.Next;
        if (o.Next >= 0) _objs[o.Next].Prev = o.Prev;
    }

    // ------------------------------------------------------------------ objects

    public int AddObj(int x, int y, int type, int userData)
    {
        int slot;
        if (_freeSlot >= 0)
        {
            slot = _freeSlot;
            _freeSlot = _objs[slot].Next;
        }
        else
        {
            if (_objCount == _objs.Length) Array.Resize(ref _objs, _objs.Length * 2);
            slot = _objCount++;
        }
        int id = ++_nextObjId;
        _objs[slot] = new Obj { Id = id, X = x, Y = y, Type = type, UserData = userData, RX = -1, RY = -1, Alive = true };
        Place(ref _objs[slot], slot);
        _slotOf[id] = slot;
        MarkDirty(slot);
        return id;
    }

    public void UpdateObj(int id, int x, int y)
    {
        if (!_slotOf.TryGetValue(id, out int slot)) return;
        ref var o = ref _objs[slot];
        if (!o.Alive) return;
        o.X = x;
        o.Y = y;
        int zx = ClampX(x) / _zoneW, zy = ClampY(y) / _zoneH;
        if (zx == o.ZX && zy == o.ZY) return;
        Unlink(ref o);
        Place(ref o, slot);
        MarkDirty(slot);
    }

    public void DelObj(int id)
    {
        if (!_slotOf.TryGetValue(id, out int slot)) return;
        ref var o = ref _objs[slot];
        if (!o.Alive) return;
        Unlink(ref o);
        o.Alive = false;
        MarkDirty(slot);
    }

    void MarkDirty(int slot)
    {
        ref var o = ref _objs[slot];
        if (o.Dirty) return;
        o.Dirty = true;
        _dirtyObjs.Add(slot);
    }

    bool IsLive(int objId) => _slotOf.TryGetValue(objId, out int s) && _objs[s].Alive;

    // ------------------------------------------------------------------ watchers

    public int AddWatcher(int x, int y, int w, int h, int mask)
    {
        var watcher = new Watcher { Id = ++_nextWatcherId, X = x, Y = y, W = Math.Max(w, 0), H = Math.Max(h, 0), Mask = mask };
        _watchers.Add(watcher);
        _watcherOf[watcher.Id] = watcher;
        MarkDirty(watcher);
        return watcher.Id;
    }

    public void UpdateWatcher(int id, int x, int y)
    {
        if (!_watcherOf.TryGetValue(id, out var w)) return;
        w.X = x;
        w.Y = y;
        MarkDirty(w);
    }

    public void DelWatcher(int id)
    {
        if (!_watcherOf.Remove(id, out var w)) return;
        w.Alive = false;
        _watchers.Remove(w);
    }

    void MarkDirty(Watcher w)
    {
        if (w.Dirty) return;
        w.Dirty = true;
        _dirtyWatchers.Add(w);
    }

    void Block(Watcher w, out int x0, out int y0, out int x1, out int y1)
    {
        long hw = w.W / 2, hh = w.H / 2;
        x0 = ClampX(w.X - hw) / _zoneW;
        x1 = ClampX(w.X + (w.W - hw)) / _zoneW;
        y0 = ClampY(w.Y - hh) / _zoneH;
        y1 = ClampY(w.Y + (w.H - hh)) / _zoneH;
    }

    /// <summary>Drops every object and watcher; nothing is reported for them.</summary>
    public void Clear()
    {
        foreach (var w in _watchers) w.Alive = false;
        _watchers.Clear();
        _watcherOf.Clear();
        _dirtyWatchers.Clear();
        _slotOf.Clear();
        _dirtyObjs.Clear();
        _objCount = 0;
        _freeSlot = -1;
        Array.Fill(_zoneHead, -1);
    }

    // ------------------------------------------------------------------ reporting

    /// <summary>Works out what entered and left every watcher since the last update and tells the scripts; a nested call does nothing.</summary>
    public int Update()
    {
        if (_inUpdate || Destroyed) return 0;
        _inUpdate = true;
        try
        {
            _events.Clear();
            int stamp = ++_stamp;
            foreach (var w in _dirtyWatchers)
                if (w.Alive) Recompute(w, stamp);
            _dirtyWatchers.Clear();
            foreach (int slot in _dirtyObjs) Moved(slot, stamp);
            _dirtyObjs.Clear();
            int count = _events.Count;
            if (count > 0 && LuaOpen && (_enterRef > 0 || _leaveRef > 0)) Deliver();
            return count;
        }
        finally
        {
            _inUpdate = false;
            if (_destroyPending) Destroy();
        }
    }

    void Recompute(Watcher w, int stamp)
    {
        w.Dirty = false;
        w.Fresh = stamp;
        Block(w, out w.X0, out w.Y0, out w.X1, out w.Y1);
        _scratch.Clear();
        foreach (int id in w.Seen)
            if (!_slotOf.TryGetValue(id, out int s) || !_objs[s].Alive || !w.Holds(_objs[s].ZX, _objs[s].ZY)) _scratch.Add(id);
        foreach (int id in _scratch)
        {
            w.Seen.Remove(id);
            if (!_slotOf.TryGetValue(id, out int s)) continue;
            ref var o = ref _objs[s];
            _events.Add(new Event { Enter = false, Watcher = w.Id, Obj = id, Type = o.Type, UserData = o.UserData });
        }
        for (int zy = w.Y0; zy <= w.Y1; zy++)
            for (int zx = w.X0; zx <= w.X1; zx++)
                for (int s = _zoneHead[zy * _cols + zx]; s >= 0; s = _objs[s].Next)
                {
                    ref var o = ref _objs[s];
                    if (w.Takes(o.Type) && w.Seen.Add(o.Id))
                        _events.Add(new Event { Enter = true, Watcher = w.Id, Obj = o.Id, Type = o.Type, UserData = o.UserData });
                }
    }

    void Moved(int slot, int stamp)
    {
        ref var o = ref _objs[slot];
        o.Dirty = false;
        bool reported = o.RX >= 0;
        for (int i = 0; i < _watchers.Count; i++)
        {
            var w = _watchers[i];
            if (w.Fresh == stamp || !w.Takes(o.Type)) continue;
            bool now = o.Alive && w.Holds(o.ZX, o.ZY);
            bool before = reported && w.Holds(o.RX, o.RY);
            if (now == before) continue;
            if (now)
            {
                if (w.Seen.Add(o.Id)) _events.Add(new Event { Enter = true, Watcher = w.Id, Obj = o.Id, Type = o.Type, UserData = o.UserData });
            }
            else if (w.Seen.Remove(o.Id)) _events.Add(new Event { Enter = false, Watcher = w.Id, Obj = o.Id, Type = o.Type, UserData = o.UserData });
        }
        if (o.Alive)
        {
            (o.RX, o.RY) = (o.ZX, o.ZY);
            return;
        }
        // a deleted object has now left every watcher that saw it, even one worked out afresh
        foreach (var w in _watchers)
            if (w.Fresh == stamp) w.Seen.Remove(o.Id);
        _slotOf.Remove(o.Id);
        o.Next = _freeSlot;
        _freeSlot = slot;
    }

    void Deliver()
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        int errf = 0;
        if (_errRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _errRef);
            errf = top + 1;
        }
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                if (_destroyPending || !LuaOpen) return;
                var e = _events[i];
                if (!_watcherOf.TryGetValue(e.Watcher, out var w)) continue;
                if (e.Enter && !IsLive(e.Obj))
                {
                    // it went before it could be reported: no leave follows either
                    w.Seen.Remove(e.Obj);
                    continue;
                }
                int handler = e.Enter ? _enterRef : _leaveRef;
                if (handler <= 0) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
                lua_pushinteger(L, e.Watcher);
                lua_pushinteger(L, e.Obj);
                lua_pushinteger(L, e.Type);
                lua_pushinteger(L, e.UserData);
                Call(L, 4, errf);
            }
        }
        finally
        {
            if (LuaOpen) lua_settop(L, top);
        }
    }

    static void Call(IntPtr L, int nargs, int errf)
    {
        if (lua_pcall(L, nargs, 0, errf) == LUA_OK) return;
        if (errf == 0) GameToolDll.Log("AoiManager: handler failed: " + lua_tostring(L, -1));
        lua_pop(L, 1);
    }

    /// <summary>
    /// Calls the function once for every object now in the watcher's area (its zones as they stand, before
    /// the next update): (watcherId, objId, type, userData). Objects the function deletes are not handed on.
    /// </summary>
    public void GetZoneObjs(int id, int handler)
    {
        if (!_watcherOf.TryGetValue(id, out var w) || handler <= 0 || !LuaOpen) return;
        if (_walks.Count == _walkDepth) _walks.Add(new List<Event>());
        var list = _walks[_walkDepth];
        list.Clear();
        Block(w, out int x0, out int y0, out int x1, out int y1);
        for (int zy = y0; zy <= y1; zy++)
            for (int zx = x0; zx <= x1; zx++)
                for (int s = _zoneHead[zy * _cols + zx]; s >= 0; s = _objs[s].Next)
                {
                    ref var o = ref _objs[s];
                    if (w.Takes(o.Type)) list.Add(new Event { Watcher = w.Id, Obj = o.Id, Type = o.Type, UserData = o.UserData });
                }
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        int errf = 0;
        if (_errRef > 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _errRef);
            errf = top + 1;
        }
        _walkDepth++;
        try
        {
            foreach (var e in list)
            {
                if (Destroyed || _destroyPending || !LuaOpen) return;
                if (!IsLive(e.Obj)) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
                lua_pushinteger(L, e.Watcher);
                lua_pushinteger(L, e.Obj);
                lua_pushinteger(L, e.Type);
                lua_pushinteger(L, e.UserData);
                Call(L, 4, errf);
            }
        }
        finally
        {
            _walkDepth--;
            list.Clear();
            if (LuaOpen) lua_settop(L, top);
            if (_destroyPending && _walkDepth == 0 && !_inUpdate) Destroy();
        }
    }

    // ------------------------------------------------------------------ lifetime

    /// <summary>Frees the module; inside its own update the teardown waits for the update to end.</summary>
    public void Destroy()
    {
        if (_inUpdate || _walkDepth > 0)
        {
            _destroyPending = true;
            return;
        }
        if (Destroyed) return;
        Destroyed = true;
        Clear();
        _state = null;
        _L = IntPtr.Zero;
        _enterRef = _leaveRef = _errRef = LUA_NOREF;
        AoiDll.Forget(this);
    }
}
