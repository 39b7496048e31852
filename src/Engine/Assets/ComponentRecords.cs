// Component records of scene-object templates: a bind entry of a template may carry
//   "components": [ { "type": "MapInfo", "fields": { "mFogEnabled": true, "mFogEnd": 60, ... } } ]
// The type must be registered (ComponentRecords.Register). Fields are the component's public fields and settable properties:
//   numbers, booleans, text; enumerations by name or number; [x, y], [x, y, z], [x, y, z, w] for vectors,
//   colours ([r, g, b] or [r, g, b, a]) and rotations; arrays and lists of any of these; objects for
//   records (classes with a parameterless constructor, filled the same way); { "asset": ..., "bundle"? ... }
//   for assets, resolved like the template's meshes and materials; { "path": "child/name" } for a scene
//   object, its transform or a component of the field's type on it, relative to the template's root
//   ("" is the root). A field that does not exist or does not fit is skipped with a warning.

using System.Collections;
using System.Reflection;
using System.Text.Json;
using V3D.Engine.Rendering;

namespace V3D.Engine.Assets;

public static class ComponentRecords
{
    const int MaxDepth = 12;
    const int MaxItems = 100_000;

    static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    static readonly object TypesLock = new();

    static ComponentRecords()
    {
        Types["ParticleSystem"] = typeof(ParticleSystem);
        Types["ParticleSystemRenderer"] = typeof(ParticleSystemRenderer);
        Types["Animator"] = typeof(Animation.Animator);
        Types["MeshRenderer"] = typeof(MeshRenderer);
    }

    /// <summary>Makes a component type loadable from template data under its name.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException(type + " is not a component type", nameof(type));
        lock (TypesLock) Types[name] = type;
    }

    internal static Type? Find(string name)
    {
        lock (TypesLock) return Types.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Every asset reference inside a records array, for the bundle's dependency walk.</summary>
    internal static void CollectRefs(JsonElement e, List<AssetRef> refs, int depth = 0)
    {
        if (depth > MaxDepth) throw new InvalidDataException("component records nest too deep");
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (AssetRef.TryParse(e, out var r))
                {
                    refs.Add(r);
                    return;
                }
                foreach (var p in e.EnumerateObject()) CollectRefs(p.Value, refs, depth + 1);
                break;
            case JsonValueKind.Array:
                foreach (var i in e.EnumerateArray()) CollectRefs(i, refs, depth + 1);
                break;
        }
    }

    /// <summary>Adds the records' components to target and fills their fields.</summary>
    internal static void Apply(string recordsJson, SceneObject target, SceneObject root, Func<AssetRef?, EngineObject?> resolve, string assetName)
    {
        using var doc = JsonDocument.Parse(recordsJson);
        foreach (var rec in doc.RootElement.EnumerateArray())
        {
            if (rec.ValueKind != JsonValueKind.Object || !rec.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            {
                EngineLog.LogWarning($"Template \"{assetName}\": a component record without a \"type\" is skipped");
                continue;
            }
            var type = Find(t.GetString()!);
            if (type == null)
            {
                EngineLog.LogWarning($"Template \"{assetName}\": unknown component type \"{t.GetString()}\" is skipped");
                continue;
            }
            var c = target.AddComponent(type);
            if (rec.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                Fill(c, fields, new Context(root, resolve, assetName + " / " + type.Name), 0);
        }
    }

    sealed record Context(SceneObject Root, Func<AssetRef?, EngineObject?> Resolve, string Where);

    static void Fill(object target, JsonElement fields, Context ctx, int depth)
    {
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            var prop = f == null ? type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public) : null;
            if ((f == null || f.IsInitOnly) && prop?.SetMethod is not { IsPublic: true })
            {
                EngineLog.LogWarning($"Template \"{ctx.Where}\": no field \"{p.Name}\"; skipped");
                continue;
            }
            try
            {
                if (f != null) f.SetValue(target, Convert(p.Value, f.FieldType, ctx, depth + 1));
                else prop!.SetValue(target, Convert(p.Value, prop.PropertyType, ctx, depth + 1));
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException or InvalidOperationException)
            {
                EngineLog.LogWarning($"Template \"{ctx.Where}\": field \"{p.Name}\": {e.Message}; skipped");
            }
        }
    }

    static float F(JsonElement e) => e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : throw new FormatException("expected a number");

    static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw new FormatException($"expected {min} to {max} numbers");
        return e.EnumerateArray().Select(F).ToArray();
    }

    static object? Convert(JsonElement e, Type t, Context ctx, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("values nest too deep");
        if (e.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) t = under;
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new FormatException("expected text");
        if (t == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException("expected true or false") };
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String) return Enum.Parse(t, e.GetString()!, false);
            return Enum.ToObject(t, e.GetInt64());
        }
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(float)) return F(e);
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(Vector2)) { var a = Floats(e, 2, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(e, 3, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(e, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion)) { var a = Floats(e, 4, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Color)) { var a = Floats(e, 3, 4); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f); }
        if (t.IsArray)
        {
            var items = Items(e, t.GetElementType()!, ctx, depth);
            var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var i in Items(e, t.GetGenericArguments()[0], ctx, depth)) list.Add(i);
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(t)) return Reference(e, t, ctx);
        if (t.IsClass && e.ValueKind == JsonValueKind.Object && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var o = Activator.CreateInstance(t)!;
            Fill(o, e, ctx, depth);
            return o;
        }
        throw new FormatException("a " + t.Name + " cannot be read from template data");
    }

    static List<object?> Items(JsonElement e, Type element, Context ctx, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
        if (e.GetArrayLength() > MaxItems) throw new FormatException("more than " + MaxItems + " items");
        var list = new List<object?>();
        foreach (var i in e.EnumerateArray())
        {
            try
            {
                list.Add(Convert(i, element, ctx, depth + 1));
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or InvalidOperationException)
            {
                // One bad element leaves a gap rather than dropping the whole list.
                EngineLog.LogWarning($"Template \"{ctx.Where}\": an element: {ex.Message}; left empty");
                list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            }
        }
        return list;
    }

    static object? Reference(JsonElement e, Type t, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("expected a reference");
        if (e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String)
        {
            string path = p.GetString()!;
            var tr = path.Length == 0 ? ctx.Root.Transform : ctx.Root.Transform.Find(path);
            if (tr == null) throw new FormatException($"no object \"{path}\" under the template's root");
            if (t.IsAssignableFrom(typeof(SceneObject))) return tr.SceneObject;
            if (t.IsAssignableFrom(typeof(Transform))) return tr;
            if (typeof(Component).IsAssignableFrom(t)) return tr.SceneObject.GetComponent(t) ?? throw new FormatException($"\"{path}\" has no {t.Name}");
            throw new FormatException("a path cannot stand for a " + t.Name);
        }
        if (!AssetRef.TryParse(e, out var r)) throw new FormatException("expected { \"asset\": ... } or { \"path\": ... }");
        var o = ctx.Resolve(r);
        if (o is ShaderAsset sa && t == typeof(Shader)) return sa.GetShader();
        return o != null && t.IsInstanceOfType(o) ? o : throw new FormatException($"asset \"{r.Asset}\" is missing or not a {t.Name}");
    }
}
