namespace V3D.Engine.Assets;

/// <summary>
/// A stored component's fields, with paths resolved inside the template or scene being built: below the
/// template's top object, or in a scene from its top-level objects ("Top/child").
/// </summary>
public sealed class TemplateReader
{
    readonly Func<string, Transform?> _find;

    internal TemplateReader(Transform root, Func<string, Transform?> find, DescriptorReader fields)
    {
        Root = root;
        _find = find;
        Fields = fields;
    }

    /// <summary>The top object: the template's, or in a scene the top-level object above the component.</summary>
    public Transform Root { get; }

    public DescriptorReader Fields { get; }

    /// <summary>The transform a path names ("" the top object); null when none.</summary>
    public Transform? Find(string? path) => string.IsNullOrEmpty(path) ? Root : _find(path);

    /// <summary>The transform named by a text field holding a path; null when the field is missing or names nothing.</summary>
    public Transform? GetPath(string key) => Fields.GetString(key) is { } p ? Find(p) : null;
}

/// <summary>Component types that templates may carry, by stored type name.</summary>
public static class TemplateComponents
{
    static readonly Dictionary<string, Func<SceneObject, TemplateReader, Component?>> Types = new(StringComparer.Ordinal);
    static readonly object Lock = new();

    /// <summary>Registers how to add (or fill the existing) component of a type name and read its fields.</summary>
    public static void Register(string typeName, Func<SceneObject, TemplateReader, Component?> add)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(add);
        lock (Lock) Types[typeName] = add;
    }

    /// <summary>Registers a component type whose fields are read by a method of its own.</summary>
    public static void Register<T>(string typeName, Action<T, TemplateReader> read) where T : Component, new() =>
        Register(typeName, (go, r) =>
        {
            var c = go.GetComponent<T>() ?? go.AddComponent<T>();
            read(c, r);
            return c;
        });

    public static bool IsRegistered(string typeName)
    {
        lock (Lock) return Types.ContainsKey(typeName);
    }

    internal static void Add(SceneObject go, string type, TemplateReader reader, string assetName)
    {
        Func<SceneObject, TemplateReader, Component?>? add;
        lock (Lock) Types.TryGetValue(type, out add);
        if (add == null)
        {
            EngineLog.LogWarning($"Template \"{assetName}\": component type \"{type}\" is unknown");
            return;
        }
        try { add(go, reader); }
        catch (Exception e) { EngineLog.LogError($"Template \"{assetName}\": component \"{type}\" does not load: {e.Message}"); }
    }
}
