using System.Globalization;
using System.Text.Json;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using V3D.Tween;

namespace V3D.UI;

public enum PackageItemType
{
    Image,
    Component,
    Font,
    Misc,
}

/// <summary>One item of a package: an image (a region of an atlas), a component layout or a font file.</summary>
public sealed class WidgetPackageItem
{
    internal JsonElement componentData;
    internal int atlasIndex = -1;
    internal Rect atlasRect;
    internal string fontFile = "";
    WidgetTexture? _texture;

    public WidgetPackage owner { get; }
    public PackageItemType type;
    public string id = "";
    public string name = "";
    public int width, height;
    public Rect? scale9Grid;
    public bool scaleByTile;
    public int tileGridIndice;
    /// <summary>The widget class a component item makes ("button" or empty for a plain component).</summary>
    public string extension = "";

    internal WidgetPackageItem(WidgetPackage owner) => this.owner = owner;

    /// <summary>The image's texture (its atlas loads on first use), or null for other items.</summary>
    public WidgetTexture? texture
    {
        get
        {
            if (type != PackageItemType.Image || atlasIndex < 0) return null;
            return _texture ??= new WidgetTexture(owner.Atlas(atlasIndex), atlasRect);
        }
    }

    /// <summary>The face of a font item, read from its file in the package's bundle; null for other items or a bad file.</summary>
    public FontFace? LoadFont() => type == PackageItemType.Font ? owner.LoadFontFace(fontFile, name) : null;
}

/// <summary>
/// A UI package: component layouts and images in atlases, read from our package description (JSON,
/// written by the content tool's ui-package command):
/// <code>
/// { "id": "8 characters", "name": "menu",
///   "atlases": [ { "file": "atlas0", "width": 512, "height": 256 } ],
///   "items": [
///     { "type": "image", "id": "i0", "name": "button", "atlas": 0, "rect": [x, y, w, h],
///       "scale9": [x, y, w, h], "scaleByTile": false, "tileGridIndice": 0 },
///     { "type": "component", "id": "c0", "name": "Main", "extension": "button", "size": [w, h],
///       "opaque": true, "clip": false, "mode": "check",
///       "children": [ { "type": "image|text|shape|loader|component", "name": "bg", "src": "button",
///                       "xy": [x, y], "size": [w, h], ... } ],
///       "controllers": [ { "name": "c1", "pages": [ "a", "b" ], "selected": 0 } ],
///       "transitions": [ { "name": "open", "autoPlay": false, "items": [ { "target": "title", "type": "XY",
///                          "time": 0, "duration": 0.5, "ease": "OutBack", "start": [x, y], "end": [x, y] } ] } ] } ] }
/// </code>
/// A component's "extension" may also be "combo", "slider", "progress", "label", "list" or "movieclip" (a movie
/// clip names its frames: "frames": [ image names ], "interval", "repeatDelay", "swing"). A component with
/// "scroll": "vertical|horizontal|both" (and "pageMode") scrolls its children. A child of type "list" takes
/// "layout" (SingleColumn, SingleRow, FlowHorizontal, Pagination), "lineGap", "columnGap", "columnCount",
/// "lineCount", "selectionMode", "scroll", "pageMode", "bounce", "defaultItem" (an item name or address),
/// "controller" (the selection controller's name), "virtual" and "numItems". Any child may carry
/// "gear": { "controller": name, "pages": [ indices ] } to show only on those pages.
/// An atlas is the resource named prefix + "@" + its file (the prefix is the package's asset name).
/// Packages are registered by id, by name and by an extra key (the bundle name they came from).
/// </summary>
public sealed class WidgetPackage
{
    public const string URL_PREFIX = "ui://";
    public const int MaxDescriptionBytes = 16 << 20;
    const int MaxItems = 100_000;
    const int MaxAtlases = 256;
    const int MaxNesting = 32;

    /// <summary>The loader callback: (bundle name, asset name) -> loaded object (text asset, bytes or texture) or null.</summary>
    public delegate object? LoadResource(string bundleName, string assetName);

    static readonly Dictionary<string, WidgetPackage> s_byId = new(StringComparer.Ordinal);
    static readonly Dictionary<string, WidgetPackage> s_byName = new(StringComparer.Ordinal);
    static readonly List<WidgetPackage> s_list = new();
    static LoadResource? s_loader;

    readonly List<WidgetPackageItem> _items = new();
    readonly Dictionary<string, WidgetPackageItem> _itemsById = new(StringComparer.Ordinal);
    readonly Dictionary<string, WidgetPackageItem> _itemsByName = new(StringComparer.Ordinal);
    readonly List<WidgetTexture> _atlases = new();
    JsonDocument? _doc;
    LoadResource? _loadFunc;
    string _prefix = "";

    public string id { get; private set; } = "";
    public string name { get; private set; } = "";
    /// <summary>The bundle name the package was loaded from.</summary>
    public string? bundleName { get; private set; }
    public string assetPath { get; private set; } = "";
    public bool disposed { get; private set; }

    public IReadOnlyList<WidgetPackageItem> items => _items;

    public static IReadOnlyList<WidgetPackage> GetPackages() => s_list;

    public static WidgetPackage? GetById(string packageId) => s_byId.GetValueOrDefault(packageId);

    public static WidgetPackage? GetByName(string packageName) => s_byName.GetValueOrDefault(packageName);

    public WidgetPackageItem? GetItem(string itemId) => _itemsById.GetValueOrDefault(itemId);

    public WidgetPackageItem? GetItemByName(string itemName) => _itemsByName.GetValueOrDefault(itemName);

    // ------------------------------------------------------------------ loading

    /// <summary>Loads the package of a loaded bundle: its description is the bundle's asset assetName.</summary>
    public static WidgetPackage LoadPackage(string bundleName, string assetName)
    {
        s_loader ??= LoadAssetFunc;
        return AddPackage(bundleName, assetName, s_loader);
    }

    /// <summary>
    /// Adds the package of bundleName through loadFunc. In bundle mode a package already registered under
    /// bundleName is returned as it is; in remote raw mode ("RemoteUIRawMode") it is removed and loaded again.
    /// </summary>
    public static WidgetPackage AddPackage(string bundleName, string assetName, LoadResource loadFunc)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(loadFunc);
        bool raw = UIHost.ConfigBool("RemoteUIRawMode", false);
        if (s_byId.TryGetValue(bundleName, out var existing))
        {
            if (!raw) return existing;
            RemovePackage(bundleName);
        }
        var desc = loadFunc(bundleName, assetName);
        if (desc == null) throw new InvalidOperationException("UI package '" + bundleName + "' can't be loaded");
        byte[] bytes = desc switch
        {
            TextAsset t when !raw => t.Bytes,
            byte[] b when raw => b,
            _ => throw new InvalidCastException("UI package '" + bundleName + "': the description is a " + desc.GetType().Name
                + (raw ? ", not bytes" : ", not a text asset")),
        };
        var pkg = new WidgetPackage { bundleName = bundleName };
        pkg.Build(bytes, assetName, loadFunc);
        if (s_byId.TryGetValue(pkg.id, out var clash) || s_byName.TryGetValue(pkg.name, out clash))
        {
            // Registering over the other package would leave its keys pointing at this one.
            pkg.Dispose();
            throw new InvalidOperationException("UI package '" + bundleName + "': conflicting package id " + pkg.id + " or name " + pkg.name
                + " with the package of '" + (clash.bundleName ?? clash.assetPath) + "'");
        }
        pkg.assetPath = bundleName;
        Register(pkg, bundleName);
        return pkg;
    }

    /// <summary>The toolkit's own form: a package from description bytes; resources come from loadFunc with the prefix.</summary>
    public static WidgetPackage AddPackage(byte[] description, string assetNamePrefix, LoadResource? loadFunc)
    {
        var pkg = new WidgetPackage();
        pkg.Build(description, assetNamePrefix, loadFunc);
        if (s_byId.ContainsKey(pkg.id) || s_byName.ContainsKey(pkg.name))
        {
            pkg.Dispose();
            throw new InvalidOperationException("UI package " + pkg.name + ": conflicting package id " + pkg.id);
        }
        pkg.assetPath = assetNamePrefix;
        Register(pkg, null);
        return pkg;
    }

    static void Register(WidgetPackage pkg, string? extraKey)
    {
        s_byId[pkg.id] = pkg;
        s_byName[pkg.name] = pkg;
        if (extraKey != null) s_byId[extraKey] = pkg;
        s_list.Add(pkg);
        WidgetFontManager.ForgetPackageFonts();
    }

    /// <summary>
    /// The packages' resources: in bundle mode the loaded asset of the bundle; in remote raw mode fetched from
    /// "RemoteUIResPath" + the bundle's folder + "/" + the asset name, first as ".bytes", then as ".png".
    /// </summary>
    public static object? LoadAssetFunc(string bundleName, string assetName)
    {
        if (!RemoteRaw)
            return UIHost.getAsset?.Invoke(bundleName, assetName);
        string path = RemotePath(bundleName, assetName);
        var fetch = UIHost.fetchRemote;
        if (fetch == null) return null;
        var bytes = fetch(path + ".bytes");
        if (bytes != null && bytes.Length > 0) return bytes;
        var png = fetch(path + ".png");
        if (png == null || png.Length == 0) return null;
        return AssetFiles.DecodeTexture(png, assetName);
    }

    static bool RemoteRaw => UIHost.ConfigBool("RemoteUIRawMode", false);

    static string RemotePath(string bundleName, string assetName)
    {
        int dot = bundleName.LastIndexOf('.');
        if (dot < 0) throw new ArgumentException("UI package '" + bundleName + "': the bundle name has no extension", nameof(bundleName));
        return UIHost.Config("RemoteUIResPath", "") + EscapePath(bundleName[..dot]) + "/" + Uri.EscapeDataString(assetName);
    }

    /// <summary>Fetches an atlas of the remote raw mode, ".bytes" then ".png", and fills wt when it has come.</summary>
    static void FetchAtlas(string bundleName, string res, WidgetTexture wt)
    {
        string path = RemotePath(bundleName, res);
        var fetch = UIHost.fetchRemoteAsync!;
        void Use(byte[]? bytes, bool last)
        {
            var tex = bytes != null && bytes.Length > 0 ? AssetFiles.DecodeTexture(bytes, res) : null;
            if (tex != null) wt.nativeTexture = tex;
            else if (!last) fetch(path + ".png", b => Use(b, true));
            else EngineLog.LogWarning("UI package '" + bundleName + "': atlas " + res + " not found");
        }
        fetch(path + ".bytes", b => Use(b, false));
    }

    /// <summary>Each segment escaped; "." and ".." segments refused so a name cannot climb out of the folder.</summary>
    static string EscapePath(string folder)
    {
        var parts = folder.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is "." or "..") throw new ArgumentException("UI package path '" + folder + "' climbs out of its folder");
            parts[i] = Uri.EscapeDataString(parts[i]);
        }
        return string.Join('/', parts);
    }

    void Build(byte[] bytes, string prefix, LoadResource? loadFunc)
    {
        if (bytes.Length > MaxDescriptionBytes) throw new InvalidDataException("UI package description larger than " + MaxDescriptionBytes + " bytes");
        _loadFunc = loadFunc;
        _prefix = prefix;
        try
        {
            _doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("UI package " + prefix + ": the description is not valid JSON: " + e.Message);
        }
        var root = _doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("UI package " + prefix + ": the description must be an object");
        name = Str(root, "name") ?? prefix;
        id = Str(root, "id") ?? name;
        if (name.Length == 0 || id.Length == 0) throw new InvalidDataException("UI package " + prefix + ": no name");
        if (root.TryGetProperty("atlases", out var atlases) && atlases.ValueKind == JsonValueKind.Array)
        {
            if (atlases.GetArrayLength() > MaxAtlases) throw new InvalidDataException("UI package " + name + ": too many atlases");
            foreach (var a in atlases.EnumerateArray())
            {
                string file = Str(a, "file") ?? throw new InvalidDataException("UI package " + name + ": an atlas without a file");
                int w = Int(a, "width"), h = Int(a, "height");
                string res = prefix.Length > 0 ? prefix + "@" + file : file;
                // Remote raw atlases arrive later without holding up the frame; the widgets show them once they have.
                if (RemoteRaw && ReferenceEquals(loadFunc, s_loader) && UIHost.fetchRemoteAsync != null && bundleName != null)
                    _atlases.Add(new WidgetTexture(wt => FetchAtlas(bundleName, res, wt), w, h));
                else
                    _atlases.Add(new WidgetTexture(() => LoadTexture(res), w, h));
            }
        }
        if (root.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
        {
            if (items.GetArrayLength() > MaxItems) throw new InvalidDataException("UI package " + name + ": too many items");
            foreach (var e in items.EnumerateArray()) ReadItem(e);
        }
    }

    void ReadItem(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("UI package " + name + ": an item must be an object");
        var item = new WidgetPackageItem(this)
        {
            name = Str(e, "name") ?? "",
            type = (Str(e, "type") ?? "") switch
            {
                "image" => PackageItemType.Image,
                "component" => PackageItemType.Component,
                "font" => PackageItemType.Font,
                _ => PackageItemType.Misc,
            },
        };
        item.id = Str(e, "id") ?? item.name;
        if (item.type == PackageItemType.Image)
        {
            int atlas = Int(e, "atlas", -1);
            if (atlas < 0 || atlas >= _atlases.Count) throw new InvalidDataException("UI package " + name + ": image " + item.name + " names no atlas");
            var r = PackageReader.ReadRect(e, "rect") ?? throw new InvalidDataException("UI package " + name + ": image " + item.name + " has no rect");
            item.atlasIndex = atlas;
            item.atlasRect = r;
            item.width = (int)r.width;
            item.height = (int)r.height;
            item.scale9Grid = PackageReader.ReadRect(e, "scale9");
            item.scaleByTile = e.TryGetProperty("scaleByTile", out var t) && t.ValueKind == JsonValueKind.True;
            item.tileGridIndice = Int(e, "tileGridIndice");
        }
        else if (item.type == PackageItemType.Font)
            item.fontFile = Str(e, "file") ?? throw new InvalidDataException("UI package " + name + ": font " + item.name + " names no file");
        else if (item.type == PackageItemType.Component)
        {
            item.componentData = e;
            item.extension = Str(e, "extension") ?? "";
            var size = PackageReader.ReadVector(e, "size");
            item.width = (int)(size?.x ?? 0);
            item.height = (int)(size?.y ?? 0);
        }
        _items.Add(item);
        // The first of a repeated id or name is kept.
        _itemsById.TryAdd(item.id, item);
        if (item.name.Length > 0) _itemsByName.TryAdd(item.name, item);
    }

    Texture? LoadTexture(string res)
    {
        if (_loadFunc == null || disposed) return null;
        var obj = _loadFunc(bundleName ?? "", res);
        return obj switch
        {
            Texture t => t,
            byte[] b => AssetFiles.DecodeTexture(b, res),
            TextAsset ta => AssetFiles.DecodeTexture(ta.Bytes, res),
            _ => null,
        };
    }

    internal WidgetTexture Atlas(int index) => _atlases[index];

    internal FontFace? LoadFontFace(string file, string itemName)
    {
        if (_loadFunc == null || disposed) return null;
        var data = _loadFunc(bundleName ?? "", _prefix.Length > 0 ? _prefix + "@" + file : file) switch
        {
            Font f => f.Data,
            byte[] b => b,
            TextAsset ta => ta.Bytes,
            _ => null,
        };
        return data == null ? null : FontFace.FromBytes(data, 0, itemName);
    }

    // ------------------------------------------------------------------ creating widgets

    /// <summary>A new widget of a package's component or image, by package name and item name; null when either is unknown.</summary>
    public static Widget? CreateObject(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName);
        var item = pkg?.GetItemByName(resName);
        return item == null ? null : pkg!.CreateObject(item, 0);
    }

    public Widget? CreateObject(string resName)
    {
        var item = GetItemByName(resName);
        return item == null ? null : CreateObject(item, 0);
    }

    /// <summary>The item address "ui://" + package id + item id, or null.</summary>
    public static string? GetItemURL(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName);
        var item = pkg?.GetItemByName(resName);
        return item == null ? null : URL_PREFIX + pkg!.id + "/" + item.id;
    }

    /// <summary>The item of an address "ui://package/item" (package id or name, item id or name), or null.</summary>
    public static WidgetPackageItem? GetItemByURL(string url)
    {
        if (url == null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return null;
        var rest = url.AsSpan(URL_PREFIX.Length);
        int slash = rest.IndexOf('/');
        if (slash <= 0) return null;
        string p = rest[..slash].ToString(), i = rest[(slash + 1)..].ToString();
        var pkg = GetById(p) ?? GetByName(p);
        return pkg == null ? null : pkg.GetItem(i) ?? pkg.GetItemByName(i);
    }

    public static Widget? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        return item == null ? null : item.owner.CreateObject(item, 0);
    }

    internal Widget CreateObject(WidgetPackageItem item, int depth)
    {
        if (depth > MaxNesting) throw new InvalidDataException("UI package " + name + ": components nest deeper than " + MaxNesting + " (a cycle?)");
        Widget w;
        if (item.type == PackageItemType.Image)
        {
            w = new ImageWidget();
        }
        else if (item.type == PackageItemType.Component && item.extension == "movieclip")
        {
            var clip = new MovieClipWidget { packageItem = item, name = item.name };
            clip.ConstructFromResource();
            return clip;
        }
        else if (item.type == PackageItemType.Component)
        {
            w = item.extension switch
            {
                "button" => new ButtonWidget(),
                "combo" => new ComboBoxWidget(),
                "slider" => new SliderWidget(),
                "progress" => new ProgressBarWidget(),
                "label" => new LabelWidget(),
                "list" => new ListWidget(),
                _ => new ContainerWidget(),
            };
        }
        else w = new Widget();
        w.packageItem = item;
        w.name = item.name;
        if (item.type == PackageItemType.Component) BuildComponent((ContainerWidget)w, item, depth);
        else
        {
            w.ConstructFromResource();
            w.SetSize(item.width, item.height);
        }
        return w;
    }

    /// <summary>Fills a component from its item: size, children, controllers, transitions, button settings.</summary>
    internal void BuildComponent(ContainerWidget c, WidgetPackageItem item, int depth)
    {
        var e = item.componentData;
        c.SetSize(item.width, item.height);
        c.sourceWidth = item.width;
        c.sourceHeight = item.height;
        if (e.TryGetProperty("opaque", out var o) && o.ValueKind is JsonValueKind.True or JsonValueKind.False) c.opaque = o.GetBoolean();
        if (e.TryGetProperty("clip", out var cl)) c.clipChildren = cl.ValueKind == JsonValueKind.True;
        if (c is ButtonWidget b && Str(e, "mode") is string mode && Enum.TryParse<ButtonMode>(mode, true, out var bm)) b.mode = bm;
        if (e.TryGetProperty("controllers", out var ctrls) && ctrls.ValueKind == JsonValueKind.Array)
            foreach (var ce in ctrls.EnumerateArray())
            {
                var pc = new PageController { name = Str(ce, "name") ?? "", parent = c };
                if (ce.TryGetProperty("pages", out var pages) && pages.ValueKind == JsonValueKind.Array)
                    foreach (var pe in pages.EnumerateArray()) pc.AddPage(pe.ValueKind == JsonValueKind.String ? pe.GetString() : "");
                int sel = Int(ce, "selected");
                if (sel >= 0 && sel < pc.pageCount) pc.selectedIndex = sel;
                c.controllers.Add(pc);
            }
        if (Str(e, "scroll") is string scroll && Enum.TryParse<ScrollType>(scroll, true, out var st))
        {
            var pane = c.SetupScroll(st);
            pane.pageMode = e.TryGetProperty("pageMode", out var pm) && pm.ValueKind == JsonValueKind.True;
            c.scrollPane!.OnOwnerSizeChanged();
        }
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var ch in children.EnumerateArray())
            {
                var child = CreateChild(ch, depth);
                if (child == null) continue;
                c.AddChild(child);
                if (child is ListWidget lw && lw._controllerName != null) lw.selectionController = c.GetController(lw._controllerName);
                if (ch.TryGetProperty("gear", out var gear) && gear.ValueKind == JsonValueKind.Object
                    && Str(gear, "controller") is string gc && c.GetController(gc) is PageController ctrl)
                {
                    var pages = new List<int>();
                    if (gear.TryGetProperty("pages", out var gp) && gp.ValueKind == JsonValueKind.Array)
                        foreach (var pe in gp.EnumerateArray())
                            if (pe.TryGetInt32(out var pi)) pages.Add(pi);
                    child.gearDisplay = new GearDisplay(ctrl, pages.ToArray());
                }
            }
        if (e.TryGetProperty("transitions", out var trans) && trans.ValueKind == JsonValueKind.Array)
            foreach (var te in trans.EnumerateArray()) c.transitions.Add(ReadTransition(c, te));
        if (c is ButtonWidget btn && Str(e, "title") is string title) btn.title = title;
        foreach (var t in c.transitions)
            if (t.autoPlay) t.Play();
    }

    Widget? CreateChild(JsonElement ch, int depth)
    {
        if (ch.ValueKind != JsonValueKind.Object) return null;
        string type = Str(ch, "type") ?? "";
        string? src = Str(ch, "src");
        Widget w;
        switch (type)
        {
            case "image":
                var img = new ImageWidget();
                var srcItem = src != null ? GetItemByName(src) ?? GetItem(src) : null;
                if (srcItem != null)
                {
                    img.packageItem = srcItem;
                    img.ConstructFromResource();
                    img.SetSize(srcItem.width, srcItem.height);
                }
                w = img;
                break;
            case "text": w = new TextWidget(); break;
            case "richtext": w = new RichTextWidget(); break;
            case "input": w = new TextInputWidget(); break;
            case "shape": w = new ShapeWidget(); break;
            case "loader": w = new LoaderWidget(); break;
            case "list":
                var list = new ListWidget();
                list.ReadInstance(ch);
                if (Str(ch, "defaultItem") is string di) list.defaultItem = ItemAddress(di);
                if (ch.TryGetProperty("controller", out var lc) && lc.ValueKind == JsonValueKind.String) list._controllerName = lc.GetString();
                if (ch.TryGetProperty("virtual", out var lv) && lv.ValueKind == JsonValueKind.True) list.SetVirtual();
                if (ch.TryGetProperty("numItems", out var ln) && ln.TryGetInt32(out var lnv)) list.numItems = Math.Clamp(lnv, 0, MaxItems);
                return list;
            case "component":
                var comp = src != null ? GetItemByName(src) ?? GetItem(src) : null;
                if (comp == null || comp.type != PackageItemType.Component)
                {
                    EngineLog.LogWarning("UI package " + name + ": component " + src + " not found");
                    return null;
                }
                w = CreateObject(comp, depth + 1);
                break;
            default:
                w = new Widget();
                break;
        }
        w.ReadInstance(ch);
        return w;
    }

    /// <summary>An address as given, or the address of this package's item of that name or id.</summary>
    string ItemAddress(string nameOrUrl)
    {
        if (nameOrUrl.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return nameOrUrl;
        var item = GetItemByName(nameOrUrl) ?? GetItem(nameOrUrl);
        return item == null ? nameOrUrl : URL_PREFIX + id + "/" + item.id;
    }

    static WidgetTransition ReadTransition(ContainerWidget owner, JsonElement te)
    {
        var t = new WidgetTransition(owner) { name = Str(te, "name") ?? "" };
        t.autoPlay = te.TryGetProperty("autoPlay", out var ap) && ap.ValueKind == JsonValueKind.True;
        if (te.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
            foreach (var ie in items.EnumerateArray())
            {
                if (!Enum.TryParse<TransitionActionType>(Str(ie, "type") ?? "", true, out var kind)) continue;
                var it = new TransitionItem
                {
                    type = kind,
                    targetName = Str(ie, "target") ?? "",
                    time = Float(ie, "time"),
                    duration = Float(ie, "duration"),
                };
                if (ie.TryGetProperty("ease", out var ease))
                {
                    if (ease.ValueKind == JsonValueKind.Number && ease.TryGetInt32(out var ei) && Enum.IsDefined(typeof(Ease), ei)) it.ease = (Ease)ei;
                    else if (ease.ValueKind == JsonValueKind.String && Enum.TryParse<Ease>(ease.GetString(), true, out var en)) it.ease = en;
                }
                var start = PackageReader.ReadVector(ie, "start");
                it.hasStart = start != null;
                it.start = start ?? default;
                it.end = PackageReader.ReadVector(ie, "end") ?? default;
                t.AddItem(it);
            }
        return t;
    }

    // ------------------------------------------------------------------ removal

    /// <summary>Removes the package registered under an id, a name or its bundle name.</summary>
    public static void RemovePackage(string idOrName)
    {
        var pkg = (idOrName != null ? s_byId.GetValueOrDefault(idOrName) ?? s_byName.GetValueOrDefault(idOrName) : null)
            ?? throw new ArgumentException("UIPackage.RemovePackage: '" + idOrName + "' is not a valid package id or name");
        Unregister(pkg);
        pkg.Dispose();
        WidgetFontManager.ForgetPackageFonts();
    }

    static void Unregister(WidgetPackage pkg)
    {
        if (s_byId.TryGetValue(pkg.id, out var a) && a == pkg) s_byId.Remove(pkg.id);
        if (pkg.bundleName != null && s_byId.TryGetValue(pkg.bundleName, out var b) && b == pkg) s_byId.Remove(pkg.bundleName);
        if (s_byId.TryGetValue(pkg.assetPath, out var c) && c == pkg) s_byId.Remove(pkg.assetPath);
        if (s_byName.TryGetValue(pkg.name, out var d) && d == pkg) s_byName.Remove(pkg.name);
        s_list.Remove(pkg);
    }

    public static void RemoveAllPackages()
    {
        foreach (var p in s_list.ToArray()) { Unregister(p); p.Dispose(); }
        s_byId.Clear();
        s_byName.Clear();
        s_list.Clear();
        WidgetFontManager.ForgetPackageFonts();
    }

    void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var a in _atlases) a.Dispose();
        _doc?.Dispose();
        _doc = null;
    }

    static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static int Int(JsonElement e, string key, int def = 0) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : def;

    static float Float(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : 0f;
}

/// <summary>Reads the common settings of widget descriptions.</summary>
internal static class PackageReader
{
    public static void ReadWidgetBase(Widget w, JsonElement e)
    {
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) w.name = n.GetString()!;
        if (e.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String) w.id = i.GetString()!;
        if (ReadVector(e, "xy") is Vector2 xy) w.SetXY(xy.x, xy.y);
        if (ReadVector(e, "size") is Vector2 size) w.SetSize(size.x, size.y);
        if (ReadVector(e, "scale") is Vector2 sc) w.SetScale(sc.x, sc.y);
        if (ReadVector(e, "pivot") is Vector2 pv) w.SetPivot(pv.x, pv.y);
        if (Number(e, "rotation") is float r) w.rotation = r;
        if (Number(e, "alpha") is float a) w.alpha = a;
        if (Number(e, "sortingOrder") is float so) w.sortingOrder = (int)so;
        if (e.TryGetProperty("visible", out var v) && v.ValueKind == JsonValueKind.False) w.visible = false;
        if (e.TryGetProperty("touchable", out var t) && t.ValueKind == JsonValueKind.False) w.touchable = false;
        if (e.TryGetProperty("grayed", out var g) && g.ValueKind == JsonValueKind.True) w.grayed = true;
    }

    static float? Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;

    public static Vector2? ReadVector(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return null;
        return v[0].TryGetSingle(out var x) && v[1].TryGetSingle(out var y) && float.IsFinite(x) && float.IsFinite(y) ? new Vector2(x, y) : null;
    }

    public static Rect? ReadRect(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 4) return null;
        Span<float> f = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!v[i].TryGetSingle(out f[i]) || !float.IsFinite(f[i])) return null;
        return new Rect(f[0], f[1], Math.Max(0, f[2]), Math.Max(0, f[3]));
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or [r, g, b(, a)] in 0..1.</summary>
    public static Color ReadColor(JsonElement v, Color def)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            return def;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() >= 3)
        {
            float a = 1f;
            if (v.GetArrayLength() >= 4 && !v[3].TryGetSingle(out a)) a = 1f;
            return v[0].TryGetSingle(out var r) && v[1].TryGetSingle(out var g) && v[2].TryGetSingle(out var b) ? new Color(r, g, b, a) : def;
        }
        return def;
    }
}
