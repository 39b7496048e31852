// Components of templates and scenes filled from their stored fields by name (the "components" of their bind
// entries; see TemplateComponents): a type registered here has its public fields and settable properties
// read from "fields":
//   numbers, booleans, text; enumerations by name or number; [x, y], [x, y, z], [x, y, z, w] for vectors,
//   colours ([r, g, b] or [r, g, b, a]) and rotations; a layer mask as its number; arrays and lists of any of these; objects for
//   records (classes with a parameterless constructor, filled the same way); { "asset": ..., "bundle"? ... }
//   for assets; { "path": "child/name" } for a scene object, its transform or a component of the field's
//   type on it, relative to the template's root ("" is the root; in a scene "Top/child" from a top-level object, "" the
//   component's own top-level object). A field that does not exist or does not
//   fit is skipped with a warning.

using System.Collections;
using System.Reflection;
using System.Text.Json;
using V3D.Engine.Rendering;

namespace V3D.Engine.Assets;

public static class ComponentRecords
{
    const int MaxDepth = 12;
    const int MaxItems = 100_000;

    static ComponentRecords()
    {
        // Engine components the stored-field reader serves, unless a reader of their own is registered.
        foreach (var t in new[] { typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(MeshRenderer),
                     typeof(Navigation.NavMeshAgent), typeof(Navigation.NavMeshSourceTag), typeof(Navigation.LocalNavMeshBuilder),
                     typeof(Navigation.OffMeshLink), typeof(Navigation.NavMeshLink) })
            if (!TemplateComponents.IsRegistered(t.Name)) Register(t.Name, t);
    }

    /// <summary>Makes a component type loadable from template data under its name, its fields read by name.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException(type + " is not a component type", nameof(type));
        TemplateComponents.Register(name, (go, r) =>
        {
            var c = go.GetComponent(type) ?? go.AddComponent(type);
            var fields = r.Fields.Element;
            if (fields.ValueKind == JsonValueKind.Object) Fill(c, fields, new Context(r, a => a is { } x ? r.Fields.Resolver(x) : null, name), 0);
            return c;
        });
    }

    sealed record Context(TemplateReader Paths, Func<AssetRef?, EngineObject?> Resolve, string Where);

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
        if (t == typeof(LayerMask)) return new LayerMask(e.GetInt32());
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
            var tr = ctx.Paths.Find(path);
            if (tr == null) throw new FormatException($"no object \"{path}\" under the top object");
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
