// Scene document: our JSON scene format, read into the active scene.
//
// { "objects": [ OBJECT, ... ] }
//
// OBJECT (every key optional):
//   "name":      "Ground"                      default "SceneObject"
//   "tag":       "MainCamera"                  default "Untagged"
//   "layer":     0 or "Water"                  layer number 0-31 or layer name, default 0
//   "active":    true                          default true
//   "position":  [x, y, z]                     local position, default [0, 0, 0]
//   "rotation":  [x, y, z]                     local Euler angles in degrees, default [0, 0, 0]
//   "scale":     [x, y, z]                     local scale, default [1, 1, 1]
//   "camera":    { "fov": 60, "orthographic": false, "size": 5, "near": 0.3, "far": 1000,
//                  "clearFlags": "Skybox" | "SolidColor" | "Depth" | "Nothing",
//                  "background": [r, g, b, a], "depth": 0,
//                  "rect": [x, y, width, height],          normalised viewport, default [0, 0, 1, 1]
//                  "cullingMask": -1 or ["Default", ...] } layer bits, or the names of the layers drawn
//   "light":     { "type": "Directional" | "Point" | "Spot", "color": [r, g, b, a], "intensity": 1 }
//   "primitive": { "type": "Cube" | "Sphere" | "Plane", "color": [r, g, b, a] }
//   "children":  [ OBJECT, ... ]              parented to this object, local placement kept
//
// Colours are 3 or 4 numbers from 0 to 1 (alpha 1 when left out). Comments and trailing commas are
// allowed. Unknown keys are errors, so a misspelt key is reported rather than ignored. The whole
// document is checked before any object is made: a bad one throws FormatException and adds nothing.

using System.Globalization;
using System.Text.Json;
using V3D.Engine.Rendering;

namespace V3D.Engine;

/// <summary>
/// Loading has two phases. ReadDocument, ReadObjects and ReadNode turn the JSON into a tree of Node
/// values, throwing on the first error, and only then does Build walk that tree and make engine
/// objects. A new key needs a field in the tree, a case in its reader and a line in Build.
/// </summary>
public static class SceneDocument
{
    /// <summary>
    /// Top-level objects are at depth 1, so 64 levels pass. A "children" array on a level 64 object
    /// is refused even when it is empty, because ReadObjects checks the depth before it looks at
    /// the items.
    /// </summary>
    const int MaxDepth = 64;
    /// <summary>
    /// Counted over the whole document, not per array.
    /// </summary>
    const int MaxObjects = 100_000;

    /// <summary>
    /// Parsed form of one OBJECT. The initial values are the defaults for keys left out, since
    /// ReadNode assigns only the keys it meets; a null Camera, Light or Primitive means that Build
    /// adds none.
    /// </summary>
    sealed class Node
    {
        public string Name = "SceneObject";
        public string Tag = "Untagged";
        public int Layer;
        public bool Active = true;
        public Vector3 Position;
        public Vector3 Rotation;
        public Vector3 Scale = Vector3.One;
        public CameraDef? Camera;
        public LightDef? Light;
        public PrimitiveDef? Primitive;
        public List<Node> Children = new();
    }

    sealed class CameraDef
    {
        public float Fov = 60, Size = 5, Near = 0.3f, Far = 1000, Depth;
        public bool Orthographic;
        public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
        /// <summary>
        /// Null here, as for Rect and CullingMask, records that the key was absent; Build then
        /// leaves the new camera's own value alone.
        /// </summary>
        public Color? Background;
        public Rect? Rect;
        public int? CullingMask;
    }

    sealed class LightDef
    {
        public LightType Type = LightType.Directional;
        public Color Color = Color.White;
        public float Intensity = 1;
    }

    sealed class PrimitiveDef
    {
        /// <summary>
        /// Has no usable default, so ReadPrimitive insists on the key.
        /// </summary>
        public PrimitiveType Type;
        public Color Color = Color.White;
    }

    /// <summary>Creates the document's objects in the active scene and returns the top-level ones.</summary>
    /// <exception cref="FormatException">The text is not valid JSON or not a valid scene.</exception>
    public static IReadOnlyList<SceneObject> Load(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        List<Node> roots;
        try
        {
            // Each object level costs two JSON levels, its array and itself. 64 levels take 128,
            // the root object 1 and a camera with an inner array 2, making 131, which fits the
            // limit of 136. One level too many therefore reaches the check in ReadObjects, whose
            // message names the place.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = MaxDepth * 2 + 8,
            });
            int count = 0;
            // The nodes keep plain strings and numbers, no JsonElement, so they stay usable after
            // the document is disposed at the end of this block. A FormatException from the
            // readers does not match the filter below and passes through with its path intact.
            roots = ReadDocument(doc.RootElement, ref count);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The reader refuses a text with a lone surrogate escape only when it is read as a string.
            throw new FormatException($"scene is not valid JSON: {e.Message}", e);
        }

        var made = new List<SceneObject>(roots.Count);
        // Runs outside the try, so an exception from an engine call is not reported as bad JSON.
        foreach (var n in roots) made.Add(Build(n, null));
        return made;
    }

    /// <summary>
    /// An empty document object gives an empty list. If "objects" is repeated the last array wins,
    /// but the objects of both add to the count.
    /// </summary>
    static List<Node> ReadDocument(JsonElement root, ref int count)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error("", "the document must be an object");
        var roots = new List<Node>();
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "objects") throw Error(p.Name, "unknown key");
            roots = ReadObjects(p.Value, "objects", 1, ref count);
        }
        return roots;
    }

    static List<Node> ReadObjects(JsonElement e, string path, int depth, ref int count)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, "expected an array of objects");
        if (depth > MaxDepth) throw Error(path, $"objects nest deeper than {MaxDepth}");
        var list = new List<Node>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Raised before the item is read, so a parent counts ahead of its children; the
            // 100,000th object passes and the next one throws.
            if (++count > MaxObjects) throw Error(path, $"more than {MaxObjects} objects");
            // Paths grow as the readers descend, giving messages such as "scene:
            // objects[2].children[0].camera.fov: expected a number".
            list.Add(ReadNode(item, $"{path}[{i++}]", depth, ref count));
        }
        return list;
    }

    /// <summary>
    /// Keys may come in any order, and a repeated key replaces the earlier value; a second "camera"
    /// starts again from the defaults rather than merging with the first.
    /// </summary>
    static Node ReadNode(JsonElement e, string path, int depth, ref int count)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, "expected an object");
        var n = new Node();
        foreach (var p in e.EnumerateObject())
        {
            string at = path + "." + p.Name;
            var v = p.Value;
            switch (p.Name)
            {
                case "name": n.Name = String(v, at); break;
                case "tag": n.Tag = String(v, at); break;
                case "layer": n.Layer = Layer(v, at); break;
                case "active": n.Active = Bool(v, at); break;
                case "position": n.Position = Vec3(v, at); break;
                case "rotation": n.Rotation = Vec3(v, at); break;
                case "scale": n.Scale = Vec3(v, at); break;
                case "camera": n.Camera = ReadCamera(v, at); break;
                case "light": n.Light = ReadLight(v, at); break;
                case "primitive": n.Primitive = ReadPrimitive(v, at); break;
                case "children": n.Children = ReadObjects(v, at, depth + 1, ref count); break;
                default: throw Error(at, "unknown key");
            }
        }
        return n;
    }

    /// <summary>
    /// An empty object is enough for a camera with default settings. A null is refused by Members,
    /// so a scene without a camera must leave the key out.
    /// </summary>
    static CameraDef ReadCamera(JsonElement e, string path)
    {
        var c = new CameraDef();
        foreach (var p in Members(e, path))
        {
            string at = path + "." + p.Name;
            switch (p.Name)
            {
                // The bounds keep the angle strictly between 0 and 180 degrees.
                case "fov": c.Fov = Number(p.Value, at, 1e-3f, 179.999f); break;
                case "orthographic": c.Orthographic = Bool(p.Value, at); break;
                case "size": c.Size = Number(p.Value, at, 1e-6f, float.MaxValue); break;
                case "near": c.Near = Number(p.Value, at, 1e-6f, float.MaxValue); break;
                case "far": c.Far = Number(p.Value, at, 1e-6f, float.MaxValue); break;
                case "depth": c.Depth = Number(p.Value, at); break;
                case "clearFlags": c.ClearFlags = Enum<CameraClearFlags>(p.Value, at); break;
                case "background": c.Background = ColorValue(p.Value, at); break;
                case "rect": c.Rect = RectValue(p.Value, at); break;
                case "cullingMask": c.CullingMask = Mask(p.Value, at); break;
                default: throw Error(at, "unknown key");
            }
        }
        // Checked after the loop because the keys come in any order and either may be left at its
        // default: { "near": 2000 } alone fails against the default far of 1000.
        if (c.Far <= c.Near) throw Error(path, "far must be greater than near");
        return c;
    }

    static LightDef ReadLight(JsonElement e, string path)
    {
        var l = new LightDef();
        foreach (var p in Members(e, path))
        {
            string at = path + "." + p.Name;
            switch (p.Name)
            {
                case "type": l.Type = Enum<LightType>(p.Value, at); break;
                case "color": l.Color = ColorValue(p.Value, at); break;
                case "intensity": l.Intensity = Number(p.Value, at, 0, float.MaxValue); break;
                default: throw Error(at, "unknown key");
            }
        }
        return l;
    }

    static PrimitiveDef ReadPrimitive(JsonElement e, string path)
    {
        var d = new PrimitiveDef();
        // A flag is needed because an enumeration field always holds some value, so d.Type cannot
        // show whether the key was given.
        bool typed = false;
        foreach (var p in Members(e, path))
        {
            string at = path + "." + p.Name;
            switch (p.Name)
            {
                case "type": d.Type = Enum<PrimitiveType>(p.Value, at); typed = true; break;
                case "color": d.Color = ColorValue(p.Value, at); break;
                default: throw Error(at, "unknown key");
            }
        }
        if (!typed) throw Error(path, "needs a \"type\"");
        return d;
    }

    /// <summary>
    /// Makes one object and, through recursion, everything below it; parent is null for a top-level
    /// object. The recursion goes no deeper than MaxDepth, which ReadObjects has already enforced.
    /// </summary>
    static SceneObject Build(Node n, Transform? parent)
    {
        SceneObject o;
        if (n.Primitive != null)
        {
            o = SceneObject.CreatePrimitive(n.Primitive.Type);
            o.Name = n.Name;
            var renderer = o.GetComponent<MeshRenderer>();
            // Each primitive gets a new material, so changing the colour of one later leaves the
            // others as they are.
            if (renderer != null) renderer.SharedMaterial = new Material { Color = n.Primitive.Color };
        }
        else o = new SceneObject(n.Name);

        o.Tag = n.Tag;
        o.Layer = n.Layer;
        var t = o.Transform;
        if (parent != null) t.SetParent(parent, false);
        // Set after parenting, so the document's numbers are the final local values whatever
        // SetParent did to them.
        t.LocalPosition = n.Position;
        t.LocalEulerAngles = n.Rotation;
        t.LocalScale = n.Scale;

        if (n.Camera is { } cd)
        {
            var cam = o.AddComponent<Camera>();
            cam.FieldOfView = cd.Fov;
            cam.Orthographic = cd.Orthographic;
            cam.OrthographicSize = cd.Size;
            cam.NearClipPlane = cd.Near;
            cam.FarClipPlane = cd.Far;
            cam.Depth = cd.Depth;
            cam.ClearFlags = cd.ClearFlags;
            if (cd.Background is { } bg) cam.BackgroundColor = bg;
            if (cd.Rect is { } rect) cam.Rect = rect;
            if (cd.CullingMask is { } mask) cam.CullingMask = mask;
        }
        if (n.Light is { } ld)
        {
            var light = o.AddComponent<Light>();
            light.Type = ld.Type;
            light.Color = ld.Color;
            light.Intensity = ld.Intensity;
        }
        foreach (var child in n.Children) Build(child, t);
        // Comes last, so components and children are added before the object is switched off.
        if (!n.Active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Checks the kind first because EnumerateObject throws InvalidOperationException on anything
    /// else, which Load would report as invalid JSON without saying where.
    /// </summary>
    static JsonElement.ObjectEnumerator Members(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, "expected an object");
        return e.EnumerateObject();
    }

    static string String(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(path, "expected a string");

    static bool Bool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, "expected true or false"),
    };

    /// <summary>
    /// The default bounds are the range of float, so the cast cannot overflow to infinity: 1e39 is
    /// a valid double but is refused here. The message uses the invariant culture to print a
    /// decimal point in every locale.
    /// </summary>
    static float Number(JsonElement e, string path, float min = -float.MaxValue, float max = float.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) throw Error(path, "expected a number");
        if (!(d >= min && d <= max)) throw Error(path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range");
        return (float)d;
    }

    static Vector3 Vec3(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Error(path, "expected [x, y, z]");
        return new Vector3(Number(e[0], path + "[0]"), Number(e[1], path + "[1]"), Number(e[2], path + "[2]"));
    }

    static Color ColorValue(JsonElement e, string path)
    {
        // A value that is not an array counts as length 0, so one test refuses both a wrong kind
        // and a wrong length. [1, 0.5, 0] passes and gets alpha 1.
        int len = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
        if (len is not (3 or 4)) throw Error(path, "expected [r, g, b] or [r, g, b, a]");
        float C(int i) => Number(e[i], $"{path}[{i}]", 0, 1);
        return new Color(C(0), C(1), C(2), len == 4 ? C(3) : 1);
    }

    static Rect RectValue(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw Error(path, "expected [x, y, width, height]");
        float C(int i) => Number(e[i], $"{path}[{i}]", 0, 1);
        return new Rect(C(0), C(1), C(2), C(3));
    }

    /// <summary>
    /// A whole number is taken as raw bits, so -1 sets all 32. An array sets one bit per entry: [0,
    /// 3] gives 1 | 8 = 9, and an empty array gives 0, which Build still applies because it is not
    /// null.
    /// </summary>
    static int Mask(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int bits)) return bits;
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, "expected a layer bit mask or an array of layer names");
        int mask = 0, i = 0;
        // Entries go through Layer, so numbers work as well as names. Its 0-31 limit on numbers
        // matters here, since C# uses only the low five bits of the shift count and 32 would set
        // bit 0.
        foreach (var item in e.EnumerateArray()) mask |= 1 << Layer(item, $"{path}[{i++}]");
        return mask;
    }

    static int Layer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // A negative result means that no layer has this name.
            int l = LayerMask.NameToLayer(e.GetString()!);
            return l >= 0 ? l : throw Error(path, $"unknown layer \"{e.GetString()}\"");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and <= 31) return n;
        throw Error(path, "expected a layer number 0-31 or a layer name");
    }

    /// <summary>
    /// Accepts only an exact, case-sensitive member name. Enum.Parse alone would also take digits
    /// in text or a comma-separated list, so the name is matched first. The method's own name hides
    /// the library type, hence the System.Enum prefix.
    /// </summary>
    static T Enum<T>(JsonElement e, string path) where T : struct, System.Enum
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            foreach (var name in System.Enum.GetNames<T>())
                if (name == s) return System.Enum.Parse<T>(name);
        }
        throw Error(path, $"expected one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// expressions and switch arms.
    /// </summary>
    static FormatException Error(string path, string message) =>
        new(path.Length == 0 ? $"scene: {message}" : $"scene: {path}: {message}");
}
