using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.UI;

/// <summary>How a display object mixes with what is under it.</summary>
public enum BlendMode
{
    Normal,
    None,
    Add,
    Multiply,
    Screen,
}

public enum FlipType
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Both = 3,
}

/// <summary>How an image's fill amount cuts it: from the left, from the bottom (the others fill as horizontal).</summary>
public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// A picture for widgets: an engine texture, or a region of another widget texture (an atlas item).
/// An owning texture destroys its engine texture on <see cref="Dispose"/>; a shared one never does.
/// A root texture may load its engine texture on first use (package atlases).
/// </summary>
public sealed class WidgetTexture
{
    Texture? _native;
    Func<Texture?>? _load;
    bool _loadTried;

    /// <summary>The texture the region lies in (itself for a root texture).</summary>
    public readonly WidgetTexture root;
    /// <summary>The region in image coordinates of the root, 0..1, v = 0 at the top row.</summary>
    public Rect uvRect;
    /// <summary>Size of the region in pixels.</summary>
    public int width, height;
    public bool owner;
    public bool disposed { get; private set; }

    public WidgetTexture(Texture? texture, bool owning = false)
    {
        root = this;
        _native = texture;
        owner = owning;
        uvRect = new Rect(0, 0, 1, 1);
        width = texture?.Width ?? 0;
        height = texture?.Height ?? 0;
    }

    /// <summary>A root texture of known size whose engine texture is loaded on first use.</summary>
    public WidgetTexture(Func<Texture?> load, int w, int h)
    {
        root = this;
        _load = load;
        uvRect = new Rect(0, 0, 1, 1);
        width = w;
        height = h;
    }

    /// <summary>A root texture of known size that starts loading on first use and is filled in when its engine texture arrives.</summary>
    public WidgetTexture(Action<WidgetTexture> startLoad, int w, int h)
    {
        root = this;
        _startLoad = startLoad;
        owner = true;
        uvRect = new Rect(0, 0, 1, 1);
        width = w;
        height = h;
    }

    Action<WidgetTexture>? _startLoad;

    /// <summary>A region of <paramref name="parentTexture"/>, in pixels of its root.</summary>
    public WidgetTexture(WidgetTexture parentTexture, Rect pixelRegion)
    {
        root = parentTexture.root;
        float rw = Math.Max(1, root.width), rh = Math.Max(1, root.height);
        uvRect = new Rect(pixelRegion.x / rw, pixelRegion.y / rh, pixelRegion.width / rw, pixelRegion.height / rh);
        width = (int)pixelRegion.width;
        height = (int)pixelRegion.height;
    }

    /// <summary>The engine texture behind the region (loaded now when the root loads on demand), or null.</summary>
    public Texture? nativeTexture
    {
        get
        {
            if (root != this) return root.nativeTexture;
            if (_native == null && _startLoad != null && !_loadTried)
            {
                _loadTried = true;
                try { _startLoad(this); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            if (_native == null && _load != null && !_loadTried)
            {
                _loadTried = true;
                try { _native = _load(); }
                catch (Exception e) { EngineLog.LogException(e); }
                if (_native == null) EngineLog.LogWarning("WidgetTexture: texture could not be loaded");
            }
            return _native is not null && _native.IsDestroyed ? null : _native;
        }
        set
        {
            if (root != this) { root.nativeTexture = value; return; }
            if (disposed) { if (owner && value != null) EngineObject.Destroy(value); return; }
            _native = value;
            _loadTried = true;
            if (value != null) { width = value.Width; height = value.Height; }
        }
    }

    /// <summary>Whether the engine texture is loaded already (without loading it).</summary>
    public bool isLoaded => root._native != null;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (root == this && owner && _native != null && !_native.IsDestroyed) EngineObject.Destroy(_native);
        if (root == this) _native = null;
    }

    static WidgetTexture? s_empty;

    /// <summary>The shared empty texture (a white pixel) for plain-colour drawing.</summary>
    public static WidgetTexture Empty
    {
        get
        {
            if (s_empty == null || s_empty.disposed || s_empty.nativeTexture == null)
            {
                var t = new Texture2D(1, 1) { Name = "WidgetEmpty" };
                t.SetPixel(0, 0, Color.White);
                t.Apply();
                s_empty = new WidgetTexture(t, true);
            }
            return s_empty;
        }
    }

    /// <summary>Destroys the shared empty texture (restart clean-up); the next use makes a new one.</summary>
    public static void DisposeEmpty()
    {
        s_empty?.Dispose();
        s_empty = null;
    }
}

/// <summary>The display content of a widget: shader, blend mode and the scene object behind it.</summary>
public abstract class DisplayObject
{
    SceneObject? _object;

    public string? shader;
    public BlendMode blendMode;
    public bool disposed { get; private set; }

    /// <summary>The scene object behind the display object, made on first use.</summary>
    public SceneObject gameObject
    {
        get
        {
            if (_object == null) _object = new SceneObject(GetType().Name);
            return _object;
        }
    }

    internal bool HasSceneObject => _object is not null && _object != null;

    /// <summary>The widget that shows it, or null.</summary>
    public Widget? owner { get; internal set; }

    /// <summary>Whether the widget showing it is on the stage.</summary>
    public bool onStage => owner is { isDisposed: false } w && w.onStage;

    /// <summary>Raised when the widget showing it joins or leaves the stage.</summary>
    public event Action? onAddedToStage;
    public event Action? onRemovedFromStage;

    internal void NotifyStage(bool added)
    {
        var handlers = added ? onAddedToStage : onRemovedFromStage;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    public virtual void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (_object is not null && _object != null) EngineObject.Destroy(_object);
        _object = null;
    }
}

/// <summary>An image: a widget texture tinted by a colour, flipped, filled, nine-sliced or tiled.</summary>
public sealed class WidgetImage : DisplayObject
{
    public WidgetTexture? texture;
    public Color color = Color.White;
    public FlipType flip;
    public FillMethod fillMethod;
    public float fillAmount = 1f;
    public Rect? scale9Grid;
    public bool scaleByTile;
    public int tileGridIndice;
    public bool touchDisabled;
}

/// <summary>A rectangle with a fill colour and an outline.</summary>
public sealed class WidgetShape : DisplayObject
{
    public bool isEmpty = true;
    public Color fillColor = Color.White;
    public Color lineColor = Color.Black;
    public float lineSize;

    public void DrawRect(float lineWidth, Color line, Color fill)
    {
        isEmpty = false;
        lineSize = lineWidth;
        lineColor = line;
        fillColor = fill;
    }

    public void Clear() => isEmpty = true;
}

public enum AlignType { Left = 0, Center = 1, Right = 2 }
public enum VertAlignType { Top = 0, Middle = 1, Bottom = 2 }

/// <summary>Plain text in one font at one size, laid out by <see cref="TextLayout"/> when it changes.</summary>
public sealed class WidgetTextField : DisplayObject
{
    public string text = "";
    public int fontSize = 20;
    public string font = "";
    public Color color = Color.Black;
    public AlignType align;
    public VertAlignType verticalAlign;
    /// <summary>Four corner colours (top-left, top-right, bottom-left, bottom-right) over the text, or null.</summary>
    public Color32[]? gradientColors;
    public int stroke;
    public Color strokeColor = Color.Black;
    public Vector2 shadowOffset;
    public Color shadowColor = new(0f, 0f, 0f, 0.6f);
    public float lineSpacing;
    /// <summary>Wraps lines at this width when above 0.</summary>
    public float wrapWidth;
    /// <summary>Colour per UTF-16 index of the text (alpha 0: the field's colour), or null.</summary>
    public Color32[]? charColors;
    public List<TextLink>? links;
    public List<TextPicture>? pictures;
    /// <summary>Ranges drawn at their own size or bold (sorted, not overlapping), or null.</summary>
    public List<TextStyleRun>? styles;

    readonly TextLayout _layout = new();
    string? _laidText;
    int _laidSize;
    string? _laidFont;
    float _laidWrap, _laidSpacing;
    AlignType _laidAlign;
    FontFace? _laidFace;
    List<TextStyleRun>? _laidStyles;

    /// <summary>The face the text is drawn with, or null when no font can be found on this machine.</summary>
    public FontFace? Face => WidgetFontManager.GetFont(font)?.face;

    /// <summary>The layout of the current text, made again only when text, font, size, wrap or alignment changed.</summary>
    public TextLayout? Layout()
    {
        var face = Face;
        if (face == null) return null;
        if (!ReferenceEquals(_laidText, text) || _laidSize != fontSize || _laidFont != font || _laidWrap != wrapWidth
            || _laidAlign != align || _laidSpacing != lineSpacing || _laidFace != face || _laidStyles != styles)
        {
            var fallback = font.Length == 0 ? null : WidgetFontManager.GetFont(null)?.face;
            _layout.Layout(text, face, fallback, fontSize, wrapWidth, align, wrapWidth, lineSpacing, styles);
            _laidText = text; _laidSize = fontSize; _laidFont = font; _laidWrap = wrapWidth; _laidAlign = align;
            _laidSpacing = lineSpacing; _laidFace = face; _laidStyles = styles;
        }
        return _layout;
    }

    /// <summary>Where the layout's origin sits in a box of w x h: alignment without a wrap box, vertical alignment.</summary>
    public Vector2 LayoutOffset(TextLayout layout, float w, float h)
    {
        float ox = wrapWidth > 0f ? 0f : align switch { AlignType.Center => (w - layout.width) / 2f, AlignType.Right => w - layout.width, _ => 0f };
        float oy = verticalAlign switch { VertAlignType.Middle => (h - layout.height) / 2f, VertAlignType.Bottom => h - layout.height, _ => 0f };
        return new Vector2(ox, oy);
    }

    /// <summary>Forgets the layout so the next draw lays the text out again.</summary>
    public void Invalidate() => _laidText = null;

    /// <summary>Size of the laid-out text (not of the widget).</summary>
    public Vector2 textSize
    {
        get
        {
            var l = Layout();
            return l == null ? default : new Vector2(l.width, l.height);
        }
    }

    /// <summary>Laid-out lines; 0 without text or font.</summary>
    public int lines => string.IsNullOrEmpty(text) ? 0 : Layout()?.lines ?? 0;
}

/// <summary>Shows a scene object inside the UI (its own renderer draws it; the 2D pass draws nothing for it).</summary>
public sealed class WidgetSceneObjectWrapper : DisplayObject
{
    public SceneObject? wrapTarget;

    public void SetWrapTarget(SceneObject? target) => wrapTarget = target;
}
