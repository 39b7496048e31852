using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using V3D.UI;

namespace V3D.Host.Tests;

/// <summary>A model preview drawn by the window: its render texture and the screen show the model, the right way up.</summary>
public sealed class PreviewPixelTests : IDisposable
{
    readonly string _png = Path.Combine(Path.GetTempPath(), "v3d-preview-" + Guid.NewGuid().ToString("N") + ".png");

    public PreviewPixelTests()
    {
        EngineLoop.Reset();
        UIStage.Reset();
        UIManager.DestroyInstance();
        RenderImage.ResetAll();
    }

    public void Dispose()
    {
        if (UIManager.HasInstance) UIManager.Instance.Stop();
        UIManager.DestroyInstance();
        RenderImage.ResetAll();
        UIStage.Reset();
        EngineLoop.Reset();
        File.Delete(_png);
    }

    // A red square in the upper half of the preview's view, facing its camera.
    static SceneObject Model()
    {
        const float half = 0.4f;
        var mesh = new Mesh
        {
            Vertices = [new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var go = new SceneObject("figure") { Layer = LayerMask.NameToLayer("UI") };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.Red };
        go.Transform.LocalPosition = new Vector3(0, 0.6f, 3);
        return go;
    }

    static Color Read(RenderTexture rt, int x, int y)
    {
        RenderTexture.Active = rt;
        var t = new Texture2D(1, 1);
        t.ReadPixels(new Rect(x, y, 1, 1), 0, 0);
        RenderTexture.Active = null;
        return t.GetPixel(0, 0);
    }

    static bool IsRed(Color c) => c.r > 0.9f && c.g < 0.1f && c.b < 0.1f;
    static bool IsBlack(Color c) => c.r < 0.05f && c.g < 0.05f && c.b < 0.05f;

    [Fact]
    public void The_preview_shows_its_model_in_its_texture_and_on_screen_and_a_quarter_turn_by_drag_shows_it_edge_on()
    {
        Display.Require();
        const int W = 200, H = 200;
        RenderImage preview;
        Color top, bottom, turned;
        using (RaylibWindow.Open(W, H, "preview test", _png))
        {
            Time.SetClock(new ManualClock());
            UIManager.Instance.Start();
            WidgetRoot.inst.SetContentScaleFactor(0, 0, 0);
            var screen = new ContainerWidget();
            screen.SetSize(W, H);
            WidgetRoot.inst.AddChild(screen);
            var holder = new ShapeWidget();
            holder.SetXY(20, 20);
            holder.SetSize(160, 160);
            screen.AddChild(holder);
            var model = Model();
            preview = holder.SetModel(model);
            EngineLoop.Step();
            EngineLoop.Step();

            var rt = preview.renderTexture!;
            // Rows count from the bottom: the model sits above the middle.
            top = Read(rt, 80, 120);
            bottom = Read(rt, 80, 30);

            // A quarter turn about its up axis (drag 180 units left): seen edge on, the square is gone.
            UIStage.inst.TouchBegin(0, 100, 100);
            UIStage.inst.TouchMove(0, -80, 100);
            UIStage.inst.TouchEnd(0, -80, 100);
            Assert.Equal(90f, model.Transform.LocalEulerAngles.y, 2);
            preview.Render();
            turned = Read(rt, 80, 120);
            UIStage.inst.TouchBegin(0, 100, 100);
            UIStage.inst.TouchMove(0, 280, 100);
            UIStage.inst.TouchEnd(0, 280, 100);
            EngineLoop.Step();
        }
        Assert.True(IsRed(top), $"model in the texture: {top}");
        Assert.True(IsBlack(bottom), $"background in the texture: {bottom}");
        Assert.True(IsBlack(turned), $"edge on: {turned}");

        // On screen (origin bottom-left): the holder spans 20..180; the model shows in its upper half.
        var shot = new Shot(_png);
        Assert.True(IsRed(shot.At(100, 140)), $"model on screen: {shot.At(100, 140)}");
        Assert.True(IsBlack(shot.At(100, 45)), $"preview background on screen: {shot.At(100, 45)}");
    }
}
