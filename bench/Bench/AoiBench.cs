using BenchmarkDotNet.Attributes;
using V3D.Native;

namespace V3D.Bench;

/// <summary>
/// The area-of-interest module's frame: 5,000 objects and 100 watchers on a 2,000 x 2,000 map of 50 x 50 zones,
/// 200 object moves and one update per frame, no Lua functions registered (the reports are worked out but call
/// nothing). Beside it, the plain alternative: every frame, every watcher scans every object against its zone
/// block and compares with what it held.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AoiBench
{
    const int Objects = 5000, Watchers = 100, Moves = 200, Map = 2000, Zone = 50, Area = 120;
    nint _aoi;
    int[] _ids = null!;
    int[] _moveId = null!, _moveX = null!, _moveY = null!;
    int _frame;

    // the plain scan's state
    int[] _x = null!, _y = null!;
    (int X, int Y)[] _watchers = null!;
    bool[,] _inside = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        _aoi = AoiDll.AoiManager_Create();
        AoiDll.AoiManager_InitAoiInfo(_aoi, Map, Map, Zone, Zone);
        _ids = new int[Objects];
        _x = new int[Objects];
        _y = new int[Objects];
        for (int i = 0; i < Objects; i++)
        {
            _x[i] = rng.Next(Map);
            _y[i] = rng.Next(Map);
            _ids[i] = AoiDll.AoiManager_AddObj(_aoi, _x[i], _y[i], i % 4, i);
        }
        _watchers = new (int, int)[Watchers];
        for (int w = 0; w < Watchers; w++)
        {
            _watchers[w] = (rng.Next(Map), rng.Next(Map));
            AoiDll.AoiManager_AddWatcher(_aoi, _watchers[w].X, _watchers[w].Y, Area, Area, -1);
        }
        AoiDll.AoiManager_Update(_aoi);
        _inside = new bool[Watchers, Objects];
        // 64 frames of moves, replayed: each move a step of up to 40 units
        _moveId = new int[64 * Moves];
        _moveX = new int[64 * Moves];
        _moveY = new int[64 * Moves];
        for (int i = 0; i < _moveId.Length; i++)
        {
            int o = rng.Next(Objects);
            _moveId[i] = o;
            _moveX[i] = Math.Clamp(_x[o] + rng.Next(-40, 41), 0, Map - 1);
            _moveY[i] = Math.Clamp(_y[o] + rng.Next(-40, 41), 0, Map - 1);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => AoiDll.AoiManager_Destroy(_aoi);

    [Benchmark]
    public int ModuleFrame()
    {
        int b = (_frame++ & 63) * Moves;
        for (int i = b; i < b + Moves; i++) AoiDll.AoiManager_UpdateObj(_aoi, _ids[_moveId[i]], _moveX[i], _moveY[i]);
        return AoiDll.AoiManager_Update(_aoi);
    }

    [Benchmark]
    public int PlainScanFrame()
    {
        int b = (_frame++ & 63) * Moves;
        for (int i = b; i < b + Moves; i++)
        {
            _x[_moveId[i]] = _moveX[i];
            _y[_moveId[i]] = _moveY[i];
        }
        int changes = 0;
        for (int w = 0; w < Watchers; w++)
        {
            var (wx, wy) = _watchers[w];
            int x0 = Math.Max(wx - Area / 2, 0) / Zone, x1 = Math.Min(wx + Area / 2, Map - 1) / Zone;
            int y0 = Math.Max(wy - Area / 2, 0) / Zone, y1 = Math.Min(wy + Area / 2, Map - 1) / Zone;
            for (int o = 0; o < Objects; o++)
            {
                int zx = _x[o] / Zone, zy = _y[o] / Zone;
                bool now = zx >= x0 && zx <= x1 && zy >= y0 && zy <= y1;
                if (now == _inside[w, o]) continue;
                _inside[w, o] = now;
                changes++;
            }
        }
        return changes;
    }
}
