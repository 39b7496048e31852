/*
 * Draws each screen draw list that ScreenLayers collects, in order, turning its batches into
 * Raylib 2D calls. Draw is called once a frame: it hands every batch to DrawBatch, which opens the
 * scissor, shader and blend modes the batch asks for, sends it to DrawText or DrawQuads, then
 * closes the modes again. No mode may leak from one batch into the next. The grey shader is
 * compiled on first use and lives until Dispose, so both need a live graphics context.
 */
using Raylib_cs;
using V3D.Engine.Gui;
using RL = Raylib_cs.Raylib;
using Texture2D = V3D.Engine.Rendering.Texture2D;
using Texture = V3D.Engine.Rendering.Texture;

namespace V3D.Engine.Raylib;

/// <summary>
/// Draws the retained 2D layer (<see cref="ScreenLayers"/>) after the 3D cameras: each draw list in order,
/// each batch as one textured run of quads with its blend mode, shader and scissor. Stage coordinates are
/// the window's pixels with the origin top-left, as Raylib's 2D drawing has them.
/// </summary>
sealed class ScreenLayerRenderer : IDisposable
{
    /// <summary>
    /// Takes a weighted sum of red, green and blue and keeps alpha, so pure red (1, 0, 0) becomes a
    /// grey of 0.299.
    /// </summary>
    const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    /// <summary>
    /// Gives the GL id of an engine texture; 0 means it has none.
    /// </summary>
    readonly Func<Texture, uint> _texture;
    readonly List<ScreenDrawList> _lists = new();
    Shader _grey;
    /// <summary>
    /// Records that loading was tried, not that it worked; Grey checks validity separately.
    /// </summary>
    bool _greyLoaded;

    public ScreenLayerRenderer(Func<Texture, uint> texture) => _texture = texture;

    /// <summary>Batches drawn in the last frame (one GPU draw each).</summary>
    public int DrawCalls { get; private set; }

    public void Draw()
    {
        ScreenLayers.Collect(_lists);
        int calls = 0;
        foreach (var list in _lists)
            for (int i = 0; i < list.Batches.Count; i++)
            {
                DrawBatch(list, list.Batches[i]);
                calls++;
            }
        DrawCalls = calls;
        // Rlgl only gathers vertices until its batch is flushed, so this submits what is still
        // pending before Draw returns.
        Rlgl.DrawRenderBatchActive();
    }

    void DrawBatch(ScreenDrawList list, in ScreenBatch b)
    {
        if (b.Clipped)
        {
            // Leaves before any mode has been opened, so there is nothing to close.
            if (b.Clip.width <= 0 || b.Clip.height <= 0) return;
            // The corner is truncated and the size rounded up: a width of 10.2 becomes 11 pixels.
            RL.BeginScissorMode((int)b.Clip.x, (int)b.Clip.y, (int)MathF.Ceiling(b.Clip.width), (int)MathF.Ceiling(b.Clip.height));
        }
        bool shader = b.Shader == "grey" && Grey(out var grey);
        if (shader) RL.BeginShaderMode(_grey);
        var blend = b.Blend switch
        {
            ScreenBlend.Add => BlendMode.Additive,
            ScreenBlend.Multiply => BlendMode.Multiplied,
            ScreenBlend.Screen => BlendMode.AddColors,
            _ => BlendMode.Alpha,
        };
        RL.BeginBlendMode(blend);
        if (b.Text != null) DrawText(b);
        else DrawQuads(list, b);
        RL.EndBlendMode();
        if (shader) RL.EndShaderMode();
        if (b.Clipped) RL.EndScissorMode();
    }

    void DrawQuads(ScreenDrawList list, in ScreenBatch b)
    {
        // Pictures, render targets and camera pictures alike; what has no GL texture draws plain.
        uint id = b.Texture is { IsDestroyed: false } t ? _texture(t) : 0;
        if (id == 0) id = Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        var quads = list.Quads;
        // The batch owns a run of the list's shared quads: FirstQuad 4 with QuadCount 2 draws
        // quads 4 and 5.
        for (int i = b.FirstQuad, end = b.FirstQuad + b.QuadCount; i < end; i++)
        {
            var q = quads[i];
            // Our textures hold their bottom row first: image row v is GL row 1 - v.
            if (q.Shaded)
            {
                Vertex(q.P0, q.Uv0, q.Color);
                Vertex(q.P3, q.Uv3, q.C3);
                Vertex(q.P2, q.Uv2, q.C2);
                Vertex(q.P1, q.Uv1, q.C1);
                continue;
            }
            // Rlgl keeps the current colour until it is changed, so one call covers all four
            // corners.
            Rlgl.Color4ub(q.Color.r, q.Color.g, q.Color.b, q.Color.a);
            Vertex(q.P0, q.Uv0);
            Vertex(q.P3, q.Uv3);
            Vertex(q.P2, q.Uv2);
            Vertex(q.P1, q.Uv1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Vector2 uv, Color32 c)
    {
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Vertex(p, uv);
    }

    static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.x, 1f - uv.y);
        Rlgl.Vertex2f(p.x, p.y);
    }

    static void DrawText(in ScreenBatch b)
    {
        var font = RL.GetFontDefault();
        float size = MathF.Max(1f, b.FontSize), spacing = size / 10f;
        var measured = RL.MeasureTextEx(font, b.Text!, size, spacing);
        float x = b.TextPosition.x, y = b.TextPosition.y;
        // With a box 200 wide and text measuring 80, 1 centres it (+60) and 2 aligns it right
        // (+120); other values leave x alone.
        if (b.TextAlign == 1) x += (b.TextBox.x - measured.X) / 2f;
        else if (b.TextAlign == 2) x += b.TextBox.x - measured.X;
        if (b.TextVerticalAlign == 1) y += (b.TextBox.y - measured.Y) / 2f;
        else if (b.TextVerticalAlign == 2) y += b.TextBox.y - measured.Y;
        var c = b.TextColor;
        RL.DrawTextEx(font, b.Text!, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, new Raylib_cs.Color(c.r, c.g, c.b, c.a));
    }

    bool Grey(out Shader s)
    {
        if (!_greyLoaded)
        {
            // Set before loading, so a shader that fails to compile is not tried again for each
            // grey batch.
            _greyLoaded = true;
            _grey = RL.LoadShaderFromMemory(null, GreyFragment);
        }
        s = _grey;
        return RL.IsShaderValid(_grey);
    }

    public void Dispose()
    {
        if (_greyLoaded && RL.IsShaderValid(_grey)) RL.UnloadShader(_grey);
        _greyLoaded = false;
    }
}
