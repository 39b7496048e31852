/*
 * Times touch dispatch, hit testing with draw-list building, and package loading in the retained
 * UI. Setup builds two touch trees and two image grids under the one WidgetRoot, checks that
 * touches reach their handlers, and prepares the package as JSON bytes; the benchmarks then reuse
 * these objects. Stage, root and screen size are static state, so Setup resets the stage before
 * building and Cleanup resets it again. The fixed touch coordinates depend on the positions given
 * in Chain and Grid and must change with them.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Gui;
using V3D.Engine.Rendering;
using V3D.Lua;
using V3D.UI;

namespace V3D.Bench;

/// <summary>
/// The retained UI: (a) a touch begin, end and click through a 10-deep widget tree to a Lua callback on the
/// leaf, beside the same with a C# handler and through a 1-deep tree (per touch: 3 events); (b) a frame of
/// 500 images sharing one atlas: hit test plus building the draw list, beside 500 images alternating two
/// textures (the batches it takes are printed at set-up); (c) opening and removing a package of 200 items.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public class UIBench
{
    LuaState _s = null!;
    ContainerWidget _deep = null!, _shallow = null!, _frame = null!, _mixed = null!;
    readonly List<ScreenDrawList> _lists = new();
    byte[] _pkg200 = null!;
    Texture2D _atlas = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.BindMainThread();
        EngineLog.WriteToConsole = false;
        EngineLoop.Reset();
        UIStage.Reset();
        Screen.Width = 720;
        Screen.Height = 1280;
        _s = new LuaState();
        var fn = (LuaFunction)_s.DoString("n = 0 return function(x, y, dbl, id) n = n + 1 end")[0]!;
        var luaCallback = fn.ToDelegate<WidgetExtension.EventPosDelegate>();

        // Nine nested containers each shift by (1, 1), so this leaf covers 9 to 59 on both axes
        // and the touch at (30, 30) lands on it. The shallow leaf starts at x = 200 and covers 200
        // to 250, clear of the deep tree, for the touch at (210, 10).
        _deep = Chain(10, 0, out var deepLeaf);
        deepLeaf.AddClickCallBack(luaCallback);
        deepLeaf.SetTouchBeginCallBack(luaCallback);
        deepLeaf.SetTouchEndCallBack(luaCallback);
        _shallow = Chain(1, 200, out var shallowLeaf);
        int count = 0;
        shallowLeaf.onClick.Add(() => count++);
        shallowLeaf.onTouchBegin.Add(() => count++);
        shallowLeaf.onTouchEnd.Add(() => count++);

        _atlas = new Texture2D(256, 256);
        var root = new WidgetTexture(_atlas);
        var other = new WidgetTexture(new Texture2D(8, 8));
        // Both widgets are regions of the same root texture, so alternating them does not change
        // the texture; the mixed grid alternates a region with a separate texture.
        _frame = Grid(new WidgetTexture(root, new Rect(0, 0, 32, 32)), new WidgetTexture(root, new Rect(32, 0, 32, 32)));
        _mixed = Grid(new WidgetTexture(root, new Rect(0, 0, 32, 32)), other);
        _mixed.visible = false;
        ShowBatches("one atlas", _frame);
        ShowBatches("two textures alternating", _mixed);
        // ShowBatches leaves the grid it counted last visible, so the single-atlas grid is
        // switched back on for the benchmarks.
        _frame.visible = true;
        _mixed.visible = false;

        // Both touches reach their handlers: 3 calls each.
        TouchDeepLua();
        TouchShallowCSharp();
        if ((long)_s["n"]! != 3 || count != 3) throw new InvalidOperationException($"the touches missed their handlers (Lua {_s["n"]}, C# {count})");

        var sb = new StringBuilder("""{ "id": "bench200", "name": "bench", "atlases": [ { "file": "atlas0", "width": 256, "height": 256 } ], "items": [""");
        // Regions walk an 8 x 8 grid of 32-pixel cells and wrap to stay inside the 256-pixel
        // atlas: image 75 gets x = 75 % 8 * 32 = 96 and y = 75 / 8 % 8 * 32 = 32.
        for (int i = 0; i < 150; i++)
            sb.Append(i > 0 ? "," : "").Append($$"""{ "type": "image", "id": "i{{i}}", "name": "img{{i}}", "atlas": 0, "rect": [{{i % 8 * 32}}, {{i / 8 % 8 * 32}}, 32, 32], "scale9": [4, 4, 24, 24] }""");
        // These 50 components bring the 150 images to 200 items. Component i shows image i, so its
        // source is among the images written before it.
        for (int i = 0; i < 50; i++)
            sb.Append($$""",{ "type": "component", "id": "c{{i}}", "name": "Com{{i}}", "size": [200, 100], "children": [ { "type": "image", "name": "bg", "src": "img{{i}}", "xy": [0, 0] }, { "type": "text", "name": "title", "text": "item {{i}}", "size": [200, 40] } ] }""");
        _pkg200 = Encoding.UTF8.GetBytes(sb.Append("] }").ToString());
    }

    /// <summary>
    /// Depth counts the containers including the top one, and the leaf comes on top of that: depth
    /// 1 skips the loop and puts the leaf straight into the top container.
    /// </summary>
    static ContainerWidget Chain(int depth, float x, out Widget leaf)
    {
        var top = new ContainerWidget();
        top.SetXY(x, 0);
        top.SetSize(100, 100);
        WidgetRoot.inst.AddChild(top);
        var c = top;
        for (int i = 1; i < depth; i++)
        {
            var n = new ContainerWidget();
            n.SetXY(1, 1);
            n.SetSize(90, 90);
            c.AddChild(n);
            c = n;
        }
        leaf = new Widget();
        leaf.SetSize(50, 50);
        c.AddChild(leaf);
        return top;
    }

    static ContainerWidget Grid(WidgetTexture a, WidgetTexture b)
    {
        // Clipped: touches outside it skip its 500 children, as a real screen's scroll panes do.
        var grid = new ContainerWidget { clipChildren = true };
        grid.SetXY(0, 300);
        grid.SetSize(720, 900);
        // 25 columns at a 28-pixel step take 700 of the 720 pixels, and 20 rows take 560 of the
        // 900. As 25 is odd, the two textures also alternate across row ends.
        for (int i = 0; i < 500; i++)
        {
            var img = new ImageWidget { texture = i % 2 == 0 ? a : b };
            img.SetXY(i % 25 * 28, i / 25 * 28);
            img.SetSize(26, 26);
            grid.AddChild(img);
        }
        WidgetRoot.inst.AddChild(grid);
        return grid;
    }

    /// <summary>
    /// Compares against both grid fields, so both grids must be built before the first call.
    /// </summary>
    void ShowBatches(string what, ContainerWidget grid)
    {
        _frame.visible = grid == _frame;
        _mixed.visible = grid == _mixed;
        ScreenLayers.Collect(_lists);
        int batches = _lists.Sum(l => l.DrawCalls);
        Console.WriteLine($"// 500 images, {what}: {batches} draw calls per frame (the touch trees add none)");
    }

    [Benchmark(Description = "touch through 10 levels to Lua (3 events)")]
    public void TouchDeepLua()
    {
        UIStage.inst.TouchBegin(0, 30, 30);
        UIStage.inst.TouchEnd(0, 30, 30);
    }

    [Benchmark(Description = "touch through 1 level to C# (3 events)")]
    public void TouchShallowCSharp()
    {
        UIStage.inst.TouchBegin(1, 210, 10);
        UIStage.inst.TouchEnd(1, 210, 10);
    }

    /// <summary>
    /// The point is (400, 400) inside the grid, over column 14 and row 14, which is image 364. The
    /// result depends on both the hit and the lists, so neither call's outcome goes unused.
    /// </summary>
    [Benchmark(Description = "500 images, one atlas: hit test + draw list")]
    public int FrameOneAtlas()
    {
        var hit = UIStage.inst.HitTest(400, 700);
        ScreenLayers.Collect(_lists);
        return hit == null ? _lists.Count : _lists.Count + 1;
    }

    /// <summary>
    /// Removal is part of the timed work, so the next call does not find "bench" already open. The
    /// callback returns the ready atlas, which keeps texture creation out of the time.
    /// </summary>
    [Benchmark(Description = "open and remove a package of 200 items")]
    public void OpenPackage200()
    {
        WidgetPackage.AddPackage(_pkg200, "bench", (_, _) => _atlas);
        WidgetPackage.RemovePackage("bench");
    }

    [Benchmark(Description = "open a package of 200 items and build a component of it")]
    public void OpenPackage200AndCreate()
    {
        var pkg = WidgetPackage.AddPackage(_pkg200, "bench", (_, _) => _atlas);
        pkg.CreateObject("Com7")!.Dispose();
        WidgetPackage.RemovePackage("bench");
    }

    /// <summary>
    /// The Lua state goes last because the deep leaf's handlers lead into it until the stage is
    /// reset.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        WidgetPackage.RemoveAllPackages();
        UIStage.Reset();
        _s.Dispose();
    }
}
