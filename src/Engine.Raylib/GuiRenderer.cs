using Raylib_cs;
using V3D.Engine.Gui;
using RL = Raylib_cs.Raylib;

namespace V3D.Engine.Raylib;

/// <summary>
/// The immediate-mode GUI in the window: once a frame, after the scene, hands the engine's pointer and the
/// keys pressed in this frame (<see cref="Input"/>) to <see cref="GuiInput"/>, runs the GUI pass and draws its commands.
/// GUI coordinates are the window's pixels with the origin top-left, as Raylib's 2D drawing has them.
/// </summary>
static class GuiRenderer
{
    /// <summary>Call between BeginDrawing and EndDrawing, after the scene.</summary>
    public static void Draw()
    {
        var pointer = Input.PointerPosition;
        GuiInput.SetFrame(new Vector2(pointer.x, Screen.Height - pointer.y), Input.GetPointerButtonDown(0), Input.KeysPressedThisFrame);

        GuiFrame.RunPass();
        foreach (var c in GuiFrame.Commands)
        {
            int x = (int)c.Rect.x, y = (int)c.Rect.y, w = (int)c.Rect.width, h = (int)c.Rect.height;
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    RL.DrawRectangle(x, y, w, h, ToRaylib(c.Color));
                    break;
                case GuiCommandKind.Label:
                    // A dark offset copy keeps the text readable over any scene.
                    RL.DrawText(c.Text, x + 1, y + 1, c.FontSize, new Raylib_cs.Color(0, 0, 0, 200));
                    RL.DrawText(c.Text, x, y, c.FontSize, ToRaylib(c.Color));
                    break;
                case GuiCommandKind.Button:
                    RL.DrawRectangle(x, y, w, h, new Raylib_cs.Color(40, 40, 40, 220));
                    RL.DrawRectangleLines(x, y, w, h, ToRaylib(c.Color));
                    int tw = RL.MeasureText(c.Text, c.FontSize);
                    RL.DrawText(c.Text, x + (w - tw) / 2, y + (h - c.FontSize) / 2, c.FontSize, ToRaylib(c.Color));
                    break;
            }
        }
        // Flushed now, so a screenshot of this frame holds the GUI too.
        Rlgl.DrawRenderBatchActive();
    }

    static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
            (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
