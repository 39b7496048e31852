using V3D.Engine.Rendering;

namespace V3D.Engine.Gui;

/// <summary>How a screen batch mixes with what is under it.</summary>
public enum ScreenBlend
{
    Normal,
    Add,
    Multiply,
    Screen,
    Off,
}

/// <summary>
/// One textured quad of the retained 2D layer. Corners go top-left, top-right, bottom-right, bottom-left,
/// in screen pixels (origin top-left, y down); texture coordinates are image coordinates (v = 0 is the top
/// row of the image). The colour tints the whole quad, unless Shaded gives each corner its own
/// (Color at P0, then C1, C2, C3).
/// </summary>
public struct ScreenQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color32 Color;
    public Color32 C1, C2, C3;
    public bool Shaded;
}

/// <summary>A run of quads drawn with one texture, shader, blend and clip, or one line of text.</summary>
public struct ScreenBatch
{
    /// <summary>The texture; null draws the quads in plain colour.</summary>
    public Texture? Texture;
    /// <summary>Shader name ("grey" for grey widgets), or null for the plain one.</summary>
    public string? Shader;
    public ScreenBlend Blend;
    public bool Clipped;
    /// <summary>The scissor rectangle in screen pixels when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public int FirstQuad;
    public int QuadCount;
    /// <summary>When set, the batch is a text run drawn at <see cref="TextPosition"/> instead of quads.</summary>
    public string? Text;
    public Vector2 TextPosition;
    public float FontSize;
    public Color32 TextColor;
    /// <summary>Size of the text's box in screen pixels; the text is aligned inside it.</summary>
    public Vector2 TextBox;
    /// <summary>0 left, 1 centre, 2 right.</summary>
    public int TextAlign;
    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    public int TextVerticalAlign;
}

/// <summary>
/// The 2D draw list of one panel of the retained UI for one frame: quads batched by texture, shader,
/// blend and clip. Plain data; the window backend draws it after the 3D cameras. Rebuilt every frame
/// without allocating once its lists have grown.
/// </summary>
public sealed class ScreenDrawList
{
    readonly List<ScreenQuad> _quads = new();
    readonly List<ScreenBatch> _batches = new();

    public int SortingOrder { get; set; }

    public IReadOnlyList<ScreenQuad> Quads => _quads;
    public IReadOnlyList<ScreenBatch> Batches => _batches;

    /// <summary>Draw calls this list needs: one per batch.</summary>
    public int DrawCalls => _batches.Count;

    public void Clear()
    {
        _quads.Clear();
        _batches.Clear();
    }

    /// <summary>Adds a quad; it joins the last batch when texture, shader, blend and clip match.</summary>
    public void AddQuad(Texture? texture, string? shader, ScreenBlend blend, bool clipped, Rect clip, in ScreenQuad quad)
    {
        int n = _batches.Count;
        if (n > 0)
        {
            var last = _batches[n - 1];
            if (last.Text == null && ReferenceEquals(last.Texture, texture) && last.Shader == shader && last.Blend == blend
                && last.Clipped == clipped && (!clipped || last.Clip == clip))
            {
                last.QuadCount++;
                _batches[n - 1] = last;
                _quads.Add(quad);
                return;
            }
        }
        _batches.Add(new ScreenBatch
        {
            Texture = texture, Shader = shader, Blend = blend, Clipped = clipped, Clip = clip,
            FirstQuad = _quads.Count, QuadCount = 1,
        });
        _quads.Add(quad);
    }

    /// <summary>Adds one run of text in a box whose top-left corner is at position.</summary>
    public void AddText(string text, Vector2 position, float fontSize, Color32 color, bool clipped, Rect clip,
        Vector2 box = default, int align = 0, int verticalAlign = 0)
    {
        _batches.Add(new ScreenBatch
        {
            Text = text, TextPosition = position, FontSize = fontSize, TextColor = color, Clipped = clipped, Clip = clip,
            FirstQuad = _quads.Count, TextBox = box, TextAlign = align, TextVerticalAlign = verticalAlign,
        });
    }
}

/// <summary>What fills screen draw lists each frame (the retained UI's stage).</summary>
public interface IScreenLayerSource
{
    /// <summary>Rebuilds the source's draw lists and adds them, in drawing order, to <paramref name="into"/>.</summary>
    void CollectScreenLayers(List<ScreenDrawList> into);
}

/// <summary>The sources of the retained 2D layer; the window backend collects and draws them after the 3D cameras.</summary>
public static class ScreenLayers
{
    static readonly List<IScreenLayerSource> Sources = new();

    public static void Register(IScreenLayerSource source)
    {
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    public static void Unregister(IScreenLayerSource source) => Sources.Remove(source);

    /// <summary>Every source's lists, in registration order; into is cleared first.</summary>
    public static void Collect(List<ScreenDrawList> into)
    {
        into.Clear();
        for (int i = 0; i < Sources.Count; i++)
        {
            try { Sources[i].CollectScreenLayers(into); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
