/*
 * Clones in two passes over one Cloner instance. Build first recreates the live objects and
 * components as empty copies, recording each source and its copy in _map and _pairs.
 * CloneHierarchy then calls CopyFrom on each pair, handing over the cloner so that CopyFields and
 * Map can turn references to originals into references to copies. Field values go through
 * TryCopyValue, which decides by type whether a value is shared, duplicated or left out. Only the
 * reflection cache outlives a single clone.
 */
using System.Collections;
using System.Reflection;

namespace V3D.Engine;

/// <summary>
/// Copies scene-object hierarchies for Instantiate. Component fields copy value types, strings, engine-object
/// references (pointing inside the copied hierarchy when they pointed inside the original), arrays and lists;
/// other reference fields keep the copy's own constructed value.
/// </summary>
internal sealed class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Keys compare by identity, so an Equals override on an engine object cannot merge two
    /// entries.
    /// </summary>
    readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component Source, Component Copy)> _pairs = new();

    internal static SceneObject CloneHierarchy(SceneObject original, Transform? parent, out Cloner cloner)
    {
        cloner = new Cloner();
        var root = cloner.Build(original);
        root.Name = original.Name + "(Clone)";
        // Runs only after Build has finished: a field may refer to a later sibling or child, which
        // has no entry in _map until then and would stay pointed at the original.
        foreach (var (source, copy) in cloner._pairs) copy.CopyFrom(source, cloner);
        if (EngineObject.IsAlive(parent))
        {
            root.Transform.SetParent(parent, false);
        }
        else
        {
            root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            SceneManager.MoveToScene(root, SceneManager.ActiveScene);
        }
        return root;
    }

    internal static Component CloneComponentOwner(Component original, Transform? parent)
    {
        CloneHierarchy(original.SceneObject, parent, out var cloner);
        // The original must be live: Build skips destroyed components, and the lookup throws for a
        // key that was not recorded.
        return (Component)cloner._map[original];
    }

    SceneObject Build(SceneObject source)
    {
        var go = SceneObject.CreateTemplate(source.Name);
        go.CopySettingsFrom(source);
        _map[source] = go;
        _map[source.Transform] = go.Transform;
        _pairs.Add((source.Transform, go.Transform));
        var list = source._components;
        // Starts at 1 because the transform, expected in slot 0, was paired by hand above.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AttachSilently(copy);
            _map[c] = copy;
            _pairs.Add((c, copy));
        }
        var children = source.Transform._children;
        if (children is not null)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].SceneObject;
                if (child._destroyed) continue;
                Build(child).Transform.SetParent(go.Transform, false);
            }
        }
        return go;
    }

    /// <summary>The copy of an object of the original hierarchy, or the object itself.</summary>
    internal T? Map<T>(T? obj) where T : EngineObject =>
        obj is not null && _map.TryGetValue(obj, out var m) ? (T)m : obj;

    internal void CopyFields(Component source, Component target)
    {
        foreach (var f in FieldsOf(source.GetType()))
        {
            var value = f.GetValue(source);
            if (TryCopyValue(f.FieldType, value, out var copy)) f.SetValue(target, copy);
        }
    }

    /// <summary>
    /// False means the target's field is left alone. Structs are copied whole, so references inside
    /// them still point at the originals.
    /// </summary>
    bool TryCopyValue(Type type, object? value, out object? copy)
    {
        copy = value;
        if (type.IsValueType || type == typeof(string)) return true;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        // A null engine reference is copied, but any other null is skipped: a null list in the
        // source leaves the list the copy's constructor made.
        if (value is null) return typeof(EngineObject).IsAssignableFrom(type);
        switch (value)
        {
            case EngineObject eo:
                copy = Map(eo);
                return true;
            case Array array:
            {
                var clone = (Array)array.Clone();
                if (typeof(EngineObject).IsAssignableFrom(type.GetElementType()))
                {
                    for (var i = 0; i < clone.Length; i++) clone.SetValue(Map((EngineObject?)clone.GetValue(i)), i);
                }
                else if (type.GetElementType() is { IsClass: true })
                {
                    // CopyRecord hands back anything that is not a record, so strings and inner
                    // arrays are shared with the original array.
                    for (var i = 0; i < clone.Length; i++) clone.SetValue(CopyRecord(clone.GetValue(i)), i);
                }
                copy = clone;
                return true;
            }
            // Takes List<> alone; other generic collections reach the default case, where IsRecord
            // rejects them. The count passed to the constructor is only a capacity, so the clone
            // starts empty.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var clone = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) clone.Add(item is EngineObject e ? Map(e) : CopyRecord(item));
                copy = clone;
                return true;
            }
            default:
                if (!IsRecord(value.GetType())) return false;
                copy = CopyRecord(value);
                return true;
        }
    }

    // Serializable plain classes held by a component are stored with it by value: a clone gets its own copy.
    // (Runtime collections are marked serializable too; they are not records.)
    static bool IsRecord(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false)
        && t.Assembly != typeof(object).Assembly && !t.IsGenericType
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    int _recordDepth;

    /// <summary>
    /// Records are not entered in _map, so one referenced twice becomes two copies. The depth limit
    /// ends cycles: a record pointing at itself yields 17 nested copies (depths 0 to 16), the last
    /// of which refers to the original.
    /// </summary>
    object? CopyRecord(object? value)
    {
        if (value is null || !IsRecord(value.GetType()) || _recordDepth > 16) return value;
        _recordDepth++;
        try
        {
            var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
            foreach (var f in FieldsOf(value.GetType()))
                if (TryCopyValue(f.FieldType, f.GetValue(value), out var v)) f.SetValue(copy, v);
            return copy;
        }
        finally
        {
            _recordDepth--;
        }
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldCache.TryGetValue(type, out var fields)) return fields;
        var result = new List<FieldInfo>();
        // Climbs class by class with DeclaredOnly because GetFields on a derived type omits the
        // private fields of its bases.
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false)) result.Add(f);
            }
        }
        fields = result.ToArray();
        FieldCache[type] = fields;
        return fields;
    }

    static bool IsEngineBase(Type t) =>
        t == typeof(ScriptComponent) || t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(object);
}
