using System.Text.Json;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Audio;
using V3D.Engine.Rendering;

namespace V3D.UI;

/// <summary>A widget that can be tinted.</summary>
public interface IColorWidget
{
    Color color { get; set; }
}

/// <summary>
/// A picture widget. Besides its texture it can show a sprite of a UI package that is loaded on demand
/// through the host's asset requests (one request held at a time; a newer one replaces it) and a
/// streamed engine texture that it owns.
/// </summary>
public class ImageWidget : Widget, IColorWidget
{
    readonly WidgetImage _image = new();

    internal int _asyncReqID;
    internal string? _asyncBundleName;
    internal string? _asyncAssetName;
    internal Action<bool>? _asyncCallBack;
    internal bool _asyncSpriteSource;

    /// <summary>The texture wrapper made around a streamed engine texture; the image owns it.</summary>
    public WidgetTexture? streamAssetTexture;

    public ImageWidget() => displayObject = _image;

    public WidgetImage image => _image;

    /// <summary>The picture; setting it also sets the source size to the texture's size (0 x 0 for none).</summary>
    public WidgetTexture? texture
    {
        get => _image.texture;
        set
        {
            _image.texture = value;
            sourceWidth = value?.width ?? 0;
            sourceHeight = value?.height ?? 0;
        }
    }

    public Color color { get => _image.color; set => _image.color = value; }
    public FlipType flip { get => _image.flip; set => _image.flip = value; }
    public FillMethod fillMethod { get => _image.fillMethod; set => _image.fillMethod = value; }
    public float fillAmount { get => _image.fillAmount; set => _image.fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>A texture of the image's own (pixel edits, generated codes); disposed with the image or when replaced.</summary>
    internal WidgetTexture? ownedTexture;
    public BlendMode blendMode { get => _image.blendMode; set => _image.blendMode = value; }

    public bool touchDisabled { get => _image.touchDisabled; set => _image.touchDisabled = value; }

    public override bool HitTestLocal(float lx, float ly) => !_image.touchDisabled && base.HitTestLocal(lx, ly);

    public void SetImageScale9Grid(Rect? grid) => _image.scale9Grid = grid;
    public void SetImageScaleByTile(bool val) => _image.scaleByTile = val;
    public void SetImageTileGridIndice(int indice) => _image.tileGridIndice = indice;

    /// <summary>Shows the package item's texture with its nine-slice and tiling settings.</summary>
    internal void ApplyItem(WidgetPackageItem item)
    {
        texture = item.texture;
        SetImageScale9Grid(item.scale9Grid);
        SetImageScaleByTile(item.scaleByTile);
        SetImageTileGridIndice(item.tileGridIndice);
    }

    public override void ConstructFromResource()
    {
        if (packageItem == null) return;
        ApplyItem(packageItem);
        if (width == 0 && height == 0) SetSize(sourceWidth, sourceHeight);
    }

    /// <summary>Loads the bundle as a UI bundle and shows the package's sprite once it has loaded.</summary>
    public void SetSpriteAsync(string bundlePath, string bundleName, string assetName, bool isSource, int cacheTime, Action<bool>? callback)
    {
        ClearAysncSprite();
        _asyncBundleName = bundleName;
        _asyncAssetName = assetName;
        _asyncSpriteSource = isSource;
        _asyncCallBack = callback;
        if (UIHost.loadUIBundle == null)
        {
            EngineLog.LogWarning("ImageWidget: no asset loader for " + bundlePath);
            return;
        }
        _asyncReqID = UIHost.loadUIBundle(bundlePath, cacheTime, OnAsyncSpriteLoaded);
    }

    /// <summary>The five-argument form without a callback; it does nothing.</summary>
    public void SetSpriteAsync(string bundlePath, string bundleName, string assetName, bool isSource, int cacheTime) { }

    void OnAsyncSpriteLoaded(int reqID, bool success)
    {
        bool shown = false;
        var pkg = _asyncBundleName != null ? WidgetPackage.GetByName(_asyncBundleName) : null;
        var item = pkg != null && _asyncAssetName != null ? pkg.GetItemByName(_asyncAssetName) : null;
        if (item != null && !isDisposed)
        {
            ApplyItem(item);
            if (_asyncSpriteSource) SetSize(sourceWidth, sourceHeight);
            shown = true;
        }
        // A load that succeeded but found no sprite reports failure: nothing was shown.
        var cb = _asyncCallBack;
        try { cb?.Invoke(success && shown); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    public void ClearAysncSprite()
    {
        _asyncBundleName = null;
        _asyncAssetName = null;
        _asyncCallBack = null;
        if (_asyncReqID >= 1)
        {
            UIHost.releaseRequest?.Invoke(_asyncReqID);
            _asyncReqID = 0;
        }
    }

    /// <summary>
    /// Shows a streamed engine texture through a wrapper of the image's own, which replaces the previous one.
    /// The engine texture stays the streaming cache's: disposing the wrapper never destroys it.
    /// </summary>
    public void SetSpriteStreamAsset(Texture? tex)
    {
        streamAssetTexture?.Dispose();
        streamAssetTexture = new WidgetTexture(tex, false);
        texture = streamAssetTexture;
    }

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("color", out var c)) color = PackageReader.ReadColor(c, color);
        if (e.TryGetProperty("flip", out var f) && f.TryGetInt32(out var fv)) flip = (FlipType)Math.Clamp(fv, 0, 3);
        if (e.TryGetProperty("fillMethod", out var fm) && fm.TryGetInt32(out var fmv)) fillMethod = (FillMethod)Math.Clamp(fmv, 0, 2);
        if (e.TryGetProperty("fillAmount", out var fa) && fa.TryGetSingle(out var fav)) fillAmount = fav;
        if (e.TryGetProperty("blend", out var b) && b.ValueKind == JsonValueKind.String && Enum.TryParse<BlendMode>(b.GetString(), true, out var bm)) blendMode = bm;
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey) => dc.DrawImage(_image, m, width, height, alphaValue, grey);

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearAysncSprite();
        if (streamAssetTexture != null)
        {
            streamAssetTexture.Dispose();
            streamAssetTexture = null;
        }
        ownedTexture?.Dispose();
        ownedTexture = null;
        base.Dispose();
    }
}

/// <summary>
/// A rectangle widget with fill and line colours. Its content can be replaced by another display object (an
/// image of a render, a wrapped scene object), which it then shows in its rectangle instead of the shape;
/// an image it shows takes touches unless it is touch-disabled, a wrapped scene object takes none.
/// </summary>
public class ShapeWidget : Widget, IColorWidget
{
    readonly WidgetShape _shape = new();

    public ShapeWidget() => displayObject = _shape;

    public WidgetShape shape => _shape;

    /// <summary>Shows obj instead of the shape; null shows the shape again. The widget disposes what it shows.</summary>
    public void SetNativeObject(DisplayObject? obj)
    {
        var old = displayObject;
        if (ReferenceEquals(old, obj ?? _shape)) return;
        if (old != null && !ReferenceEquals(old, _shape))
        {
            if (onStage) old.NotifyStage(false);
            old.owner = null;
        }
        displayObject = obj ?? _shape;
        if (obj != null && onStage) obj.NotifyStage(true);
    }

    public override bool HitTestLocal(float lx, float ly) => displayObject switch
    {
        WidgetImage img => !img.touchDisabled && base.HitTestLocal(lx, ly),
        WidgetSceneObjectWrapper => false,
        _ => base.HitTestLocal(lx, ly),
    };

    public Color color { get => _shape.fillColor; set { _shape.fillColor = value; _shape.isEmpty = false; } }

    public void DrawRect(float lineSize, Color lineColor, Color fillColor) => _shape.DrawRect(lineSize, lineColor, fillColor);

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        var fill = e.TryGetProperty("fillColor", out var f) ? PackageReader.ReadColor(f, Color.White) : Color.White;
        var line = e.TryGetProperty("lineColor", out var l) ? PackageReader.ReadColor(l, Color.Black) : Color.Black;
        float size = e.TryGetProperty("lineSize", out var s) && s.TryGetSingle(out var sv) ? sv : 0f;
        _shape.DrawRect(size, line, fill);
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey)
    {
        switch (displayObject)
        {
            case WidgetImage img: dc.DrawImage(img, m, width, height, alphaValue, grey); break;
            case WidgetShape s: dc.DrawShape(s, m, width, height, alphaValue, grey); break;
        }
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        var shown = displayObject;
        base.Dispose();
        if (!ReferenceEquals(shown, _shape)) _shape.Dispose();
    }
}

/// <summary>The format of a text widget; changes show when the widget applies it (setting the text or the format).</summary>
public sealed class TextFormat
{
    public int size = 20;
    /// <summary>A font name or a package item address; empty for the default font.</summary>
    public string font = "";
    public Color color = Color.Black;
    /// <summary>Four colours (top-left, top-right, bottom-left, bottom-right) over the text, or null.</summary>
    public Color32[]? gradientColors;
    public AlignType align;
    public VertAlignType verticalAlign;
    public float lineSpacing;
}

/// <summary>A line or block of plain text.</summary>
public class TextWidget : Widget, IColorWidget
{
    readonly WidgetTextField _field = new();
    TextFormat _format = new();

    public TextWidget() => displayObject = _field;

    public WidgetTextField textField => _field;

    /// <summary>The widget's own format object: changes to its fields show after <see cref="ApplyFormat"/> or the next text.</summary>
    public TextFormat textFormat
    {
        get => _format;
        set { _format = value ?? new TextFormat(); ApplyFormat(); }
    }

    /// <summary>Copies the format into the text field and lays the text out again.</summary>
    public void ApplyFormat()
    {
        _field.fontSize = Math.Max(1, _format.size);
        _field.font = _format.font ?? "";
        _field.color = _format.color;
        _field.gradientColors = _format.gradientColors;
        _field.align = _format.align;
        _field.verticalAlign = _format.verticalAlign;
        _field.lineSpacing = _format.lineSpacing;
        _field.Invalidate();
        OnTextChanged();
    }

    public virtual string text
    {
        get => _field.text;
        set
        {
            _field.text = value ?? "";
            ApplyFormat();
        }
    }

    public Color color { get => _format.color; set { _format.color = value; _field.color = value; } }
    public int fontSize { get => _format.size; set { _format.size = Math.Max(1, value); _field.fontSize = _format.size; } }
    public string font { get => _format.font; set { _format.font = value ?? ""; _field.font = _format.font; } }
    public AlignType align { get => _format.align; set { _format.align = value; _field.align = value; } }
    public VertAlignType verticalAlign { get => _format.verticalAlign; set { _format.verticalAlign = value; _field.verticalAlign = value; } }

    /// <summary>Width of the stroke around the glyphs in pixels (0: none) and its colour.</summary>
    public int stroke { get => _field.stroke; set => _field.stroke = Math.Max(0, value); }
    public Color strokeColor { get => _field.strokeColor; set => _field.strokeColor = value; }
    /// <summary>Offset of the shadow; zero draws none.</summary>
    public Vector2 shadowOffset { get => _field.shadowOffset; set => _field.shadowOffset = value; }
    public Color shadowColor { get => _field.shadowColor; set => _field.shadowColor = value; }

    /// <summary>Sizes the widget to its text.</summary>
    public bool autoSize;
    /// <summary>Wraps lines at the widget's width.</summary>
    public bool wordWrap { get => _field.wrapWidth > 0; set { _wrap = value; SyncWrap(); } }
    bool _wrap;

    /// <summary>Size of the laid-out text.</summary>
    public Vector2 textSize => _field.textSize;
    public int lines => _field.lines;

    protected virtual void OnTextChanged()
    {
        SyncWrap();
        if (autoSize && !_wrap)
        {
            var s = _field.textSize;
            SetSize(MathF.Ceiling(s.x), MathF.Ceiling(s.y));
        }
    }

    void SyncWrap() => _field.wrapWidth = _wrap ? Math.Max(1f, width) : 0f;

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("fontSize", out var fs) && fs.TryGetInt32(out var fsv)) fontSize = fsv;
        if (e.TryGetProperty("font", out var fo) && fo.ValueKind == JsonValueKind.String) font = fo.GetString()!;
        if (e.TryGetProperty("color", out var c)) color = PackageReader.ReadColor(c, color);
        if (e.TryGetProperty("align", out var a) && a.ValueKind == JsonValueKind.String && Enum.TryParse<AlignType>(a.GetString(), true, out var av)) align = av;
        if (e.TryGetProperty("verticalAlign", out var v) && v.ValueKind == JsonValueKind.String && Enum.TryParse<VertAlignType>(v.GetString(), true, out var vv)) verticalAlign = vv;
        if (e.TryGetProperty("autoSize", out var au) && au.ValueKind is JsonValueKind.True or JsonValueKind.False) autoSize = au.GetBoolean();
        if (e.TryGetProperty("wordWrap", out var ww) && ww.ValueKind is JsonValueKind.True or JsonValueKind.False) wordWrap = ww.GetBoolean();
        if (e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String) text = t.GetString()!;
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey)
    {
        if (_wrap && _field.wrapWidth != Math.Max(1f, width)) SyncWrap();
        dc.DrawText(_field, m, width, height, alphaValue, grey);
    }
}

/// <summary>How a loader fits its content.</summary>
public enum LoaderFillType
{
    None = 0,
    Scale = 1,
    ScaleMatchHeight = 2,
    ScaleMatchWidth = 3,
    ScaleFree = 4,
}

/// <summary>Shows a picture named by an address ("ui://" package items), fitted into its rectangle.</summary>
public class LoaderWidget : Widget, IColorWidget
{
    readonly WidgetImage _content = new();
    string _url = "";
    float _contentX, _contentY, _contentWidth, _contentHeight;

    public LoaderWidget() => displayObject = _content;

    public LoaderFillType fill = LoaderFillType.Scale;
    public AlignType align = AlignType.Center;
    public VertAlignType verticalAlign = VertAlignType.Middle;

    public Color color { get => _content.color; set => _content.color = value; }

    /// <summary>The address; an item address of a loaded package shows that item's texture.</summary>
    public string url
    {
        get => _url;
        set
        {
            _url = value ?? "";
            var item = _url.StartsWith(WidgetPackage.URL_PREFIX, StringComparison.Ordinal) ? WidgetPackage.GetItemByURL(_url) : null;
            texture = item?.texture;
            if (item != null) _content.scale9Grid = item.scale9Grid;
        }
    }

    public WidgetTexture? texture
    {
        get => _content.texture;
        set
        {
            _content.texture = value;
            sourceWidth = value?.width ?? 0;
            sourceHeight = value?.height ?? 0;
            UpdateLayout();
        }
    }

    public float contentWidth => _contentWidth;
    public float contentHeight => _contentHeight;
    public float contentSourceWidth => sourceWidth;
    public float contentSourceHeight => sourceHeight;
    public Vector2 contentXY => new(_contentX, _contentY);

    protected override void OnSizeChanged() => UpdateLayout();

    void UpdateLayout()
    {
        float sw = sourceWidth, sh = sourceHeight;
        if (sw <= 0 || sh <= 0) { _contentWidth = _contentHeight = _contentX = _contentY = 0; return; }
        float cw = sw, ch = sh;
        switch (fill)
        {
            case LoaderFillType.Scale:
            {
                float s = Math.Min(width / sw, height / sh);
                cw = sw * s; ch = sh * s;
                break;
            }
            case LoaderFillType.ScaleMatchHeight: { float s = height / sh; cw = sw * s; ch = height; break; }
            case LoaderFillType.ScaleMatchWidth: { float s = width / sw; cw = width; ch = sh * s; break; }
            case LoaderFillType.ScaleFree: cw = width; ch = height; break;
        }
        _contentWidth = cw;
        _contentHeight = ch;
        _contentX = align switch { AlignType.Center => (width - cw) / 2f, AlignType.Right => width - cw, _ => 0 };
        _contentY = verticalAlign switch { VertAlignType.Middle => (height - ch) / 2f, VertAlignType.Bottom => height - ch, _ => 0 };
    }

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("fill", out var f) && f.TryGetInt32(out var fv)) fill = (LoaderFillType)Math.Clamp(fv, 0, 4);
        if (e.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String) url = u.GetString()!;
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey)
    {
        if (_contentWidth <= 0 || _contentHeight <= 0) return;
        var inner = m.Then(new Affine2(1, 0, 0, 1, _contentX, _contentY));
        dc.DrawImage(_content, inner, _contentWidth, _contentHeight, alphaValue, grey);
    }
}

public enum ButtonMode
{
    Common = 0,
    Check = 1,
    Radio = 2,
}

/// <summary>
/// A clickable component: a title (its child text named "title"), a selected state for check and radio
/// buttons, and a click sound (the host's default sound, played at the game's sound volume).
/// </summary>
public class ButtonWidget : ContainerWidget
{
    public const string soundBundleName = "audio/sound/ui003.ab";
    public const string soundAssetName = "ui003";

    bool _selected;
    string _title = "";
    bool _down;

    public ButtonMode mode;
    public AudioClip? sound;
    public float soundVolumeScale = 1f;
    public bool changeStateOnClick = true;
    /// <summary>A page controller whose page the button selects when clicked.</summary>
    public PageController? relatedController;
    public int relatedPageIndex = -1;

    public ButtonWidget()
    {
        opaque = true;
        sound = UIHost.defaultClickSound?.Invoke();
    }

    public WidgetEventListener onChanged => Listener(WidgetEvents.Changed);

    public bool isDown => _down;

    public string title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (GetChildByName("title") is TextWidget t) t.text = _title;
        }
    }

    public Color titleColor
    {
        get => GetChildByName("title") is TextWidget t ? t.color : Color.Black;
        set { if (GetChildByName("title") is TextWidget t) t.color = value; }
    }

    public bool selected
    {
        get => _selected;
        set
        {
            if (mode == ButtonMode.Common) return;
            _selected = value;
        }
    }

    /// <summary>Sets the selected state without events (lists showing their selection).</summary>
    internal void SetSelectedState(bool value)
    {
        if (mode != ButtonMode.Common) _selected = value;
    }

    internal override void HandleOwnEvent(WidgetEventContext context)
    {
        base.HandleOwnEvent(context);
        if (context.sender != this) return;
        switch (context.type)
        {
            case WidgetEvents.TouchBegin:
                _down = true;
                context.CaptureTouch();
                break;
            case WidgetEvents.TouchEnd:
                _down = false;
                break;
            case WidgetEvents.Click:
                PlayClickSound();
                if (mode == ButtonMode.Check && changeStateOnClick)
                {
                    _selected = !_selected;
                    TryGetListener(WidgetEvents.Changed)?.Call();
                }
                else if (mode == ButtonMode.Radio && changeStateOnClick && !_selected)
                {
                    _selected = true;
                    TryGetListener(WidgetEvents.Changed)?.Call();
                }
                if (relatedController != null && relatedPageIndex >= 0) relatedController.selectedIndex = relatedPageIndex;
                break;
        }
    }

    void PlayClickSound()
    {
        if (sound == null || !(UIHost.soundEnabled?.Invoke() ?? false)) return;
        float volume = (UIHost.soundVolume?.Invoke() ?? 1f) * soundVolumeScale;
        UIStage.inst.PlayOneShotSound(sound, volume);
    }

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String) title = t.GetString()!;
        if (e.TryGetProperty("selected", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False) _selected = s.GetBoolean();
    }
}

/// <summary>
/// The root widget of the screen: holds the content scale that maps the design resolution to the
/// screen and is sized to the screen in design units.
/// </summary>
public sealed class WidgetRoot : ContainerWidget
{
    static WidgetRoot? s_inst;

    public static WidgetRoot inst
    {
        get
        {
            if (s_inst == null || s_inst.isDisposed)
            {
                s_inst = new WidgetRoot { name = "WidgetRoot" };
                UIStage.inst.AddRoot(s_inst);
            }
            return s_inst;
        }
    }

    public static float contentScaleFactor { get; private set; } = 1f;
    public static int designResolutionX { get; private set; }
    public static int designResolutionY { get; private set; }
    public static int screenMatchMode { get; private set; }

    /// <summary>Sets the design resolution: mode 0 matches width or height (the smaller scale), 1 the width, 2 the height.</summary>
    public void SetContentScaleFactor(int designX, int designY, int matchMode)
    {
        designResolutionX = designX;
        designResolutionY = designY;
        screenMatchMode = matchMode;
        ApplyContentScaleFactor();
    }

    internal static void ApplyContentScaleFactor()
    {
        int sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        float scale = 1f;
        if (designResolutionX > 0 && designResolutionY > 0)
        {
            // Design resolutions are portrait; a landscape screen swaps them.
            int dx = designResolutionX, dy = designResolutionY;
            if ((sw > sh) != (dx > dy)) (dx, dy) = (dy, dx);
            float sx = (float)sw / dx, sy = (float)sh / dy;
            scale = screenMatchMode switch { 1 => sx, 2 => sy, _ => Math.Min(sx, sy) };
        }
        contentScaleFactor = scale;
        if (s_inst != null && !s_inst.isDisposed)
        {
            s_inst.SetScale(scale, scale);
            s_inst.SetSize(sw / scale, sh / scale);
        }
    }

    internal static void ResetStatic()
    {
        s_inst = null;
        contentScaleFactor = 1f;
        designResolutionX = designResolutionY = screenMatchMode = 0;
    }
}
