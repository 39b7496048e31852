namespace V3D.Engine.Assets;

/// <summary>A stored component's fields, with paths resolved inside the template being built.</summary>
public sealed class TemplateReader
{
    internal TemplateReader(Transform root, DescriptorReader fields)
    {
        Root = root;
        Fields = fields;
    }

    /// <summary>The template's top object.</summary>
    public Transform Root { get; }

    public DescriptorReader Fields { get; }

    /// <summary>The transform a path names below the template's top object ("" the top object); null when none.</summary>
    public Transform? Find(string? path) => string.IsNullOrEmpty(path) ? Root : Root.Find(path);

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
