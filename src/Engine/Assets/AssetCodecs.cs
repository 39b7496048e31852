// Payloads of the asset kinds, decoded off the main thread and turned into engine objects on it.
//
// texture      PNG or JPEG (decoded to RGBA, at most 16384 pixels a side and 64 Mi pixels)
// material     JSON { "name", "shader": "Standard", "color": [r,g,b,a], "mainTexture": REF,
//                     "colors": { prop: [r,g,b,a] }, "floats": { prop: n }, "vectors": { prop: [x,y,z,w] },
//                     "textures": { prop: REF }, "keywords": [ ... ], "renderQueue": n }          (all optional)
// template     JSON { "object": OBJECT, "bind": [ { "path": "Child/Grandchild", "mesh": REF, "materials": [REF, ...] } ] }
//              OBJECT is one object of the scene document format; "path" is relative to it ("" the object itself);
//              a bind adds the mesh filter and mesh renderer when missing; a bind's "components":
//              [ { "type": "Animator", "fields": { ... } } ] adds components of registered types (TemplateComponents)
// mesh         binary "V3DM", u32 version 1, u32 vertexCount, u32 indexCount, u32 flags (1 normals, 2 uv),
//              then vertexCount float x,y,z; normals likewise when flagged; uv float u,v when flagged;
//              indexCount i32 (a multiple of 3, each below vertexCount).
//              Also read from JSON { "vertices": [x,y,z,...], "normals": [...], "uv": [u,v,...], "triangles": [...] }
// navmesh      binary "V3DN", u32 version 1, u32 vertexCount, u32 indexCount, then the floats and i32 indices;
//              also JSON { "vertices": [...], "triangles": [...] }
// font         TTF / OTF / TTC file
// text         any bytes (text assets, script archives, tables)
// audio        WAV (PCM 8/16/24/32-bit or float) or Ogg Vorbis
// shader       JSON { "name": "shader name materials use", ... } kept whole for the renderer
// descriptor   JSON { "type": "RegisteredType", "name": "object name", "fields": { ... } }
// scene        JSON scene document (not an object: loaded through SceneLoading)
//
// REF is { "asset": "name" } (same bundle) or { "bundle": "other.bundle", "asset": "name" }.

using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using StbImageSharp;
using V3D.Engine.Audio;
using V3D.Engine.Rendering;

namespace V3D.Engine.Assets;

public static class AssetCodecs
{
    const int MaxPixels = 64 << 20;
    const int MaxVertices = 16 << 20;
    const int MaxIndices = 64 << 20;
    const int MaxRefs = 10_000;
    const int MaxBuildDepth = 32;

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 160,
    };

    /// <summary>The kind a file extension stands for (".png" texture, ".mat" material, ...), or null.</summary>
    public static AssetKind? KindOfExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".mat" => AssetKind.Material,
        ".prefab" => AssetKind.Template,
        ".mesh" => AssetKind.Mesh,
        ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
        ".txt" or ".bytes" or ".json" or ".lua" or ".csv" or ".xml" or ".zip" => AssetKind.Text,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".nav" => AssetKind.NavMesh,
        ".shader" => AssetKind.Shader,
        ".asset" => AssetKind.Descriptor,
        ".scene" => AssetKind.Scene,
        _ => null,
    };

    public static AssetKind? ParseKind(string name) => name.ToLowerInvariant() switch
    {
        "texture" => AssetKind.Texture,
        "material" => AssetKind.Material,
        "template" => AssetKind.Template,
        "mesh" => AssetKind.Mesh,
        "font" => AssetKind.Font,
        "text" or "bytes" => AssetKind.Text,
        "audio" => AssetKind.Audio,
        "navmesh" => AssetKind.NavMesh,
        "shader" => AssetKind.Shader,
        "descriptor" => AssetKind.Descriptor,
        "scene" => AssetKind.Scene,
        _ => null,
    };

    /// <summary>Object name of an entry: the part after its last '/'.</summary>
    internal static string LeafName(string asset)
    {
        int slash = asset.LastIndexOf('/');
        return slash >= 0 ? asset[(slash + 1)..] : asset;
    }

    /// <summary>
    /// Checks source bytes of a kind and returns the bytes a bundle stores (meshes and navigation data become
    /// binary; the rest is stored as given). Descriptor types need not be registered here.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid asset of that kind.</exception>
    public static byte[] Compile(AssetKind kind, byte[] source)
    {
        switch (kind)
        {
            case AssetKind.Mesh: return CompileMesh(source);
            case AssetKind.NavMesh: return CompileNavMesh(source);
            case AssetKind.Descriptor: DecodeDescriptor(source, false); return source;
            case AssetKind.Scene:
                DecodeScene(source);
                return source;
            default:
                Decode(kind, source);
                return source;
        }
    }

    // ------------------------------------------------------------------ payloads

    internal sealed record TexturePayload(int Width, int Height, byte[] Rgba);

    internal sealed class MaterialPayload
    {
        public string? Name;
        public string Shader = "Standard";
        public int? RenderQueue;
        public readonly List<(string Prop, Vector4 Value, bool IsColor)> Vectors = new();
        public readonly List<(string Prop, float Value)> Floats = new();
        public readonly List<(string Prop, AssetRef Ref)> Textures = new();
        public readonly List<string> Keywords = new();
    }

    internal sealed record TemplateBind(string Path, AssetRef? Mesh, AssetRef?[] Materials)
    {
        public (string Type, JsonElement Fields)[] Components { get; init; } = [];
        public List<AssetRef> ComponentRefs { get; init; } = [];
    }

    internal sealed record TemplatePayload(string DocumentJson, TemplateBind[] Binds);

    internal sealed record MeshPayload(Vector3[] Vertices, Vector3[]? Normals, Vector2[]? UV, int[] Triangles);

    internal sealed record AudioPayload(float[] Samples, int Channels, int Frequency, AudioFormat Format);

    internal sealed record ShaderPayload(string ShaderName, string Source);

    internal sealed record DescriptorPayload(string Type, string? Name, JsonElement Fields, List<AssetRef> Refs);

    /// <summary>A scene: its object document, and the bind entries that give its objects meshes, materials and component records.</summary>
    internal sealed record ScenePayload(string Json, TemplateBind[] Binds);

    internal sealed class Decoded
    {
        public AssetSource Source = null!;
        public string Asset = "";
        public AssetKind Kind;
        public object? Payload;
        public Exception? Error;
    }

    /// <summary>
    /// Decoded assets of one job: the asked ones and everything they refer to that was not loaded yet. A set can be
    /// cleared and reused by the next job, keeping its tables and entries.
    /// </summary>
    internal sealed class DecodedSet
    {
        const int MaxSpare = 16;

        public readonly Dictionary<(AssetSource, string), Decoded> Items = new();
        public readonly List<Decoded> Roots = new();
        // Decoded assets whose references are still to be decoded.
        internal readonly Queue<Decoded> Pending = new();
        readonly Stack<Decoded> _spare = new();

        public Decoded? Get(AssetSource source, string asset) => Items.GetValueOrDefault((source, asset));

        /// <summary>Decodes an asset into the set, in place of any entry it had for it.</summary>
        internal Decoded Add(AssetSource source, string asset)
        {
            if (!_spare.TryPop(out var d)) d = new Decoded();
            DecodeInto(d, source, asset);
            Items[(source, asset)] = d;
            return d;
        }

        /// <summary>Forgets every decoded asset (and so lets go of their payloads); the set is empty again.</summary>
        public void Clear()
        {
            foreach (var d in Items.Values)
            {
                d.Source = null!;
                d.Asset = "";
                d.Payload = null;
                d.Error = null;
                if (_spare.Count < MaxSpare) _spare.Push(d);
            }
            Items.Clear();
            Roots.Clear();
            Pending.Clear();
        }
    }

    // ------------------------------------------------------------------ worker side

    /// <summary>Decodes the given assets and, transitively, the assets they refer to. Any thread.</summary>
    internal static DecodedSet DecodeWithRefs(AssetSource source, IEnumerable<string> assets)
    {
        var set = new DecodedSet();
        foreach (var a in assets) AddRoot(set, source, a);
        Expand(set);
        return set;
    }

    /// <summary>Decodes one asset and, transitively, what it refers to into an empty set. Any thread.</summary>
    internal static void DecodeWithRefs(DecodedSet set, AssetSource source, string asset)
    {
        AddRoot(set, source, asset);
        Expand(set);
    }

    static void AddRoot(DecodedSet set, AssetSource source, string asset)
    {
        var d = set.Add(source, asset);
        set.Roots.Add(d);
        set.Pending.Enqueue(d);
    }

    /// <summary>Decodes what the references name (relative to <paramref name="source"/>) and, transitively, what they refer to. Any thread.</summary>
    internal static DecodedSet DecodeRefs(AssetSource source, IEnumerable<AssetRef> refs)
    {
        var set = new DecodedSet();
        foreach (var r in refs) Queue(set, source, r);
        Expand(set);
        return set;
    }

    static void Expand(DecodedSet set)
    {
        var pending = set.Pending;
        while (pending.Count > 0 && set.Items.Count < MaxRefs)
        {
            var d = pending.Dequeue();
            switch (d.Payload)
            {
                case MaterialPayload m:
                    foreach (var t in m.Textures) Queue(set, d.Source, t.Ref);
                    break;
                case TemplatePayload t:
                    foreach (var r in BindRefs(t.Binds)) Queue(set, d.Source, r);
                    break;
                case DescriptorPayload p:
                    foreach (var r in p.Refs) Queue(set, d.Source, r);
                    break;
            }
        }
        pending.Clear();
    }

    // Decodes a reference of an asset of `from` unless it is decoded or loaded already.
    static void Queue(DecodedSet set, AssetSource from, AssetRef r)
    {
        var target = r.Bundle == null ? from : from.Other(r.Bundle);
        if (target == null || set.Items.ContainsKey((target, r.Asset)) || target.IsLoadedHint(r.Asset)) return;
        set.Pending.Enqueue(set.Add(target, r.Asset));
    }

    /// <summary>Main thread: the object a reference names, relative to <paramref name="source"/>, made from the set when not loaded yet.</summary>
    internal static EngineObject? ResolveRef(AssetSource source, AssetRef? r, DecodedSet set, int depth = 0)
    {
        if (r is not { } rr) return null;
        return Resolve(rr.Bundle == null ? source : source.Other(rr.Bundle), rr.Asset, set, depth);
    }

    static void DecodeInto(Decoded d, AssetSource source, string asset)
    {
        d.Source = source;
        d.Asset = asset;
        d.Kind = default;
        try
        {
            if (!source.TryRead(asset, out var kind, out var bytes))
                throw new FileNotFoundException($"\"{asset}\" is not in {source.SourceName}");
            d.Kind = kind;
            d.Payload = Decode(kind, bytes);
        }
        catch (Exception e)
        {
            d.Error = e;
            d.Payload = null;
        }
    }

    /// <summary>Decodes the stored bytes of a kind. Throws InvalidDataException for bad data.</summary>
    internal static object Decode(AssetKind kind, byte[] bytes) => kind switch
    {
        AssetKind.Texture => DecodeTexture(bytes),
        AssetKind.Material => DecodeMaterial(bytes),
        AssetKind.Template => DecodeTemplate(bytes),
        AssetKind.Mesh => DecodeMesh(bytes),
        AssetKind.Font => DecodeFont(bytes),
        AssetKind.Text => bytes,
        AssetKind.Audio => DecodeAudio(bytes),
        AssetKind.NavMesh => DecodeNavMesh(bytes),
        AssetKind.Shader => DecodeShader(bytes),
        AssetKind.Descriptor => DecodeDescriptor(bytes),
        AssetKind.Scene => DecodeScene(bytes),
        _ => throw new InvalidDataException($"unknown asset kind {(int)kind}"),
    };

    /// <summary>Every asset the bind entries refer to.</summary>
    internal static IEnumerable<AssetRef> BindRefs(TemplateBind[] binds)
    {
        foreach (var b in binds)
        {
            if (b.Mesh is { } mesh) yield return mesh;
            foreach (var mr in b.Materials)
                if (mr is { } r) yield return r;
            foreach (var r in b.ComponentRefs) yield return r;
        }
    }

    /// <summary>
    /// A scene document: { "objects": [...] } with, optionally, "bind" entries as in templates (their paths start
    /// at a top-level object, "Top/child"). The objects are checked when the scene is built.
    /// </summary>
    static ScenePayload DecodeScene(byte[] bytes)
    {
        string json = Utf8(bytes);
        try
        {
            using var doc = ParseJson(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bind", out var bind)) return new ScenePayload(json, []);
            if (bind.ValueKind != JsonValueKind.Array) throw Bad("bind", "expected an array");
            var binds = new List<TemplateBind>();
            ReadBinds(bind, binds);
            // The object document without the bind entries; any other key is left for the document reader to refuse.
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                foreach (var p in root.EnumerateObject())
                {
                    if (p.Name == "bind") continue;
                    p.WriteTo(w);
                }
                w.WriteEndObject();
            }
            return new ScenePayload(Encoding.UTF8.GetString(buffer.ToArray()), binds.ToArray());
        }
        catch (InvalidOperationException e)
        {
            // A lone surrogate escape is refused only when the text is read.
            throw new InvalidDataException("invalid JSON: " + e.Message, e);
        }
    }

    static string Utf8(byte[] bytes)
    {
        try { return BundleFormat.StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new InvalidDataException("text is not UTF-8"); }
    }

    static JsonDocument ParseJson(byte[] bytes)
    {
        try { return JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException e) { throw new InvalidDataException("invalid JSON: " + e.Message, e); }
    }

    internal static TexturePayload DecodeTexture(byte[] bytes)
    {
        // The header reader loops on a JPEG segment that runs past the end: check the structure first.
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8) CheckJpegSegments(bytes);
        // The decoder takes a chunk's claimed length before it reads the chunk.
        if (bytes.AsSpan().StartsWith(PngSignature)) CheckPngChunks(bytes);
        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(bytes, false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception e)
        {
            // The header reader seeks and reads past damaged lengths.
            throw new InvalidDataException("image header is damaged: " + e.Message, e);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            throw new InvalidDataException("not a PNG or JPEG image");
        if (i.Width > Texture2D.MaxSize || i.Height > Texture2D.MaxSize || (long)i.Width * i.Height > MaxPixels)
            throw new InvalidDataException($"image {i.Width}x{i.Height} is too large");
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException("image does not decode: " + e.Message, e); }
        int w = img.Width, h = img.Height, row = w * 4;
        if (img.Data == null || img.Data.Length != row * h) throw new InvalidDataException("image does not decode");
        // Files store the top row first; textures keep the bottom row first.
        var flipped = new byte[img.Data.Length];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(img.Data, (h - 1 - y) * row, flipped, y * row, row);
        return new TexturePayload(w, h, flipped);
    }

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Walks the PNG chunks up to IEND: every chunk, with its type and CRC, must fit in the data.</summary>
    static void CheckPngChunks(byte[] b)
    {
        long p = 8;
        while (true)
        {
            if (p + 12 > b.Length) throw new InvalidDataException("PNG ends inside a chunk header");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)p));
            if (len > b.Length - p - 12) throw new InvalidDataException("PNG chunk length runs past the end");
            bool end = b.AsSpan((int)p + 4, 4).SequenceEqual("IEND"u8);
            p += 12 + len;
            if (end) return;
        }
    }

    /// <summary>
    /// Walks the JPEG marker segments up to the first scan: every length must stay inside the data and a
    /// frame header and a scan must come, or the decoder could run on past the end for ever.
    /// </summary>
    static void CheckJpegSegments(byte[] b)
    {
        int p = 2;
        bool frame = false;
        while (true)
        {
            if (p >= b.Length || b[p] != 0xFF) throw new InvalidDataException("JPEG segments are damaged");
            while (p < b.Length && b[p] == 0xFF) p++;
            if (p >= b.Length) throw new InvalidDataException("JPEG ends inside a marker");
            byte m = b[p++];
            if (m is 0x01 or >= 0xD0 and <= 0xD7) continue;
            if (m is 0xD8 or 0xD9 or 0x00) throw new InvalidDataException("JPEG ends before its first scan");
            if (p + 2 > b.Length) throw new InvalidDataException("JPEG segment length runs past the end");
            int len = (b[p] << 8) | b[p + 1];
            if (len < 2 || p + len > b.Length) throw new InvalidDataException("JPEG segment length runs past the end");
            if (m is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            p += len;
            if (m == 0xDA)
            {
                if (!frame) throw new InvalidDataException("JPEG scan before its frame header");
                return;
            }
        }
    }

    static MaterialPayload DecodeMaterial(byte[] bytes)
    {
        using var doc = ParseJson(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a material must be a JSON object");
        var m = new MaterialPayload();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": m.Name = Str(v, p.Name); break;
                case "shader": m.Shader = Str(v, p.Name); break;
                case "renderQueue": m.RenderQueue = Int(v, p.Name); break;
                case "color": m.Vectors.Add((Material.ColorProperty, Vec4(v, p.Name, true), true)); break;
                case "mainTexture": m.Textures.Add((Material.MainTextureProperty, Ref(v, p.Name))); break;
                case "colors":
                    foreach (var q in Obj(v, p.Name)) m.Vectors.Add((q.Name, Vec4(q.Value, q.Name, true), true));
                    break;
                case "vectors":
                    foreach (var q in Obj(v, p.Name)) m.Vectors.Add((q.Name, Vec4(q.Value, q.Name, false), false));
                    break;
                case "floats":
                    foreach (var q in Obj(v, p.Name)) m.Floats.Add((q.Name, Num(q.Value, q.Name)));
                    break;
                case "textures":
                    foreach (var q in Obj(v, p.Name)) m.Textures.Add((q.Name, Ref(q.Value, q.Name)));
                    break;
                case "keywords":
                    if (v.ValueKind != JsonValueKind.Array) throw Bad(p.Name, "expected an array of names");
                    foreach (var k in v.EnumerateArray()) m.Keywords.Add(Str(k, p.Name));
                    break;
                default: throw Bad(p.Name, "unknown key");
            }
        }
        return m;
    }

    static TemplatePayload DecodeTemplate(byte[] bytes)
    {
        using var doc = ParseJson(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("object", out var obj) || obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a template must be { \"object\": { ... } }");
        var binds = new List<TemplateBind>();
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "object") continue;
            if (p.Name != "bind" || p.Value.ValueKind != JsonValueKind.Array) throw Bad(p.Name, "unknown key");
            ReadBinds(p.Value, binds);
        }
        return new TemplatePayload("{\"objects\":[" + obj.GetRawText() + "]}", binds.ToArray());
    }

    /// <summary>The "bind" entries of a template or scene: a path, a mesh, materials and component records each.</summary>
    static void ReadBinds(JsonElement array, List<TemplateBind> binds)
    {
        foreach (var b in array.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Object) throw Bad("bind", "expected objects");
            string path = "";
            AssetRef? mesh = null;
            var mats = new List<AssetRef?>();
            var comps = new List<(string, JsonElement)>();
            var compRefs = new List<AssetRef>();
            foreach (var q in b.EnumerateObject())
            {
                switch (q.Name)
                {
                    case "path": path = Str(q.Value, "path"); break;
                    case "mesh": mesh = Ref(q.Value, "mesh"); break;
                    case "materials":
                        if (q.Value.ValueKind != JsonValueKind.Array) throw Bad("materials", "expected an array");
                        foreach (var m in q.Value.EnumerateArray()) mats.Add(m.ValueKind == JsonValueKind.Null ? null : Ref(m, "materials"));
                        break;
                    case "components":
                        if (q.Value.ValueKind != JsonValueKind.Array) throw Bad("components", "expected an array");
                        foreach (var c in q.Value.EnumerateArray())
                        {
                            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var ct) || ct.ValueKind != JsonValueKind.String)
                                throw Bad("components", "expected { \"type\": name, \"fields\": { ... } }");
                            var cf = c.TryGetProperty("fields", out var f) ? f.Clone() : default;
                            if (cf.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined)) throw Bad("components.fields", "expected an object");
                            foreach (var cp in c.EnumerateObject())
                                if (cp.Name is not ("type" or "fields")) throw Bad("components." + cp.Name, "unknown key");
                            if (cf.ValueKind == JsonValueKind.Object) CollectRefs(cf, compRefs, 0);
                            comps.Add((ct.GetString()!, cf));
                        }
                        break;
                    default: throw Bad("bind." + q.Name, "unknown key");
                }
            }
            binds.Add(new TemplateBind(path, mesh, mats.ToArray()) { Components = comps.ToArray(), ComponentRefs = compRefs });
        }
    }

    internal static MeshPayload DecodeMesh(byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith("V3DM"u8))
        {
            var s = bytes.AsSpan();
            if (s.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != 1) throw new InvalidDataException("mesh header is corrupt");
            uint vc = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
            uint ic = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
            uint flags = BinaryPrimitives.ReadUInt32LittleEndian(s[16..]);
            if (vc > MaxVertices || ic > MaxIndices || (flags & ~3u) != 0) throw new InvalidDataException("mesh header is corrupt");
            bool hasN = (flags & 1) != 0, hasUv = (flags & 2) != 0;
            long need = 20 + vc * 12L + (hasN ? vc * 12L : 0) + (hasUv ? vc * 8L : 0) + ic * 4L;
            if (s.Length != need) throw new InvalidDataException("mesh data has the wrong length");
            int p = 20;
            var v = ReadVec3(s, ref p, (int)vc);
            var n = hasN ? ReadVec3(s, ref p, (int)vc) : null;
            Vector2[]? uv = null;
            if (hasUv)
            {
                uv = new Vector2[vc];
                for (int i = 0; i < uv.Length; i++, p += 8)
                    uv[i] = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s[p..]), BinaryPrimitives.ReadSingleLittleEndian(s[(p + 4)..]));
            }
            var t = ReadIndices(s, ref p, (int)ic, (int)vc);
            return new MeshPayload(v, n, uv, t);
        }
        using var doc = ParseJson(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a mesh must be binary or a JSON object");
        Vector3[]? verts = null, normals = null;
        Vector2[]? uvs = null;
        int[]? tris = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "vertices": verts = Vec3Array(p.Value, p.Name); break;
                case "normals": normals = Vec3Array(p.Value, p.Name); break;
                case "uv":
                    var f = Floats(p.Value, p.Name, 2);
                    uvs = new Vector2[f.Length / 2];
                    for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(f[2 * i], f[2 * i + 1]);
                    break;
                case "triangles": tris = IntArray(p.Value, p.Name); break;
                default: throw Bad(p.Name, "unknown key");
            }
        }
        verts ??= [];
        tris ??= [];
        CheckTriangles(tris, verts.Length);
        if (normals != null && normals.Length != verts.Length) throw Bad("normals", "needs one normal per vertex");
        if (uvs != null && uvs.Length != verts.Length) throw Bad("uv", "needs one pair per vertex");
        return new MeshPayload(verts, normals, uvs, tris);
    }

    /// <summary>The binary form of a mesh (for the content tool).</summary>
    public static byte[] EncodeMesh(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, int[] triangles)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("V3DM"u8);
        w.Write(1u);
        w.Write((uint)vertices.Length);
        w.Write((uint)triangles.Length);
        w.Write((normals != null ? 1u : 0u) | (uv != null ? 2u : 0u));
        foreach (var v in vertices) { w.Write(v.x); w.Write(v.y); w.Write(v.z); }
        if (normals != null) foreach (var v in normals) { w.Write(v.x); w.Write(v.y); w.Write(v.z); }
        if (uv != null) foreach (var v in uv) { w.Write(v.x); w.Write(v.y); }
        foreach (var i in triangles) w.Write(i);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a mesh source (JSON or binary) and returns its binary form (for the content tool).</summary>
    public static byte[] CompileMesh(byte[] source)
    {
        var m = DecodeMesh(source);
        return EncodeMesh(m.Vertices, m.Normals, m.UV, m.Triangles);
    }

    internal static (Vector3[] Vertices, int[] Triangles) DecodeNavMesh(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.StartsWith("V3DN"u8))
        {
            if (s.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != 1) throw new InvalidDataException("navigation data header is corrupt");
            uint vc = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
            uint ic = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
            if (vc > MaxVertices || ic > MaxIndices || s.Length != 16 + vc * 12L + ic * 4L)
                throw new InvalidDataException("navigation data has the wrong length");
            int p = 16;
            var v = ReadVec3(s, ref p, (int)vc);
            return (v, ReadIndices(s, ref p, (int)ic, (int)vc));
        }
        var m = DecodeMesh(bytes);
        return (m.Vertices, m.Triangles);
    }

    /// <summary>Reads navigation data (JSON or binary) and returns its binary form (for the content tool).</summary>
    public static byte[] CompileNavMesh(byte[] source)
    {
        var (v, t) = DecodeNavMesh(source);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("V3DN"u8);
        w.Write(1u);
        w.Write((uint)v.Length);
        w.Write((uint)t.Length);
        foreach (var x in v) { w.Write(x.x); w.Write(x.y); w.Write(x.z); }
        foreach (var i in t) w.Write(i);
        w.Flush();
        return ms.ToArray();
    }

    static byte[] DecodeFont(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !(s.StartsWith((ReadOnlySpan<byte>)[0, 1, 0, 0]) || s.StartsWith("OTTO"u8) || s.StartsWith("true"u8) || s.StartsWith("ttcf"u8)))
            throw new InvalidDataException("not a TrueType or OpenType font");
        return bytes;
    }

    internal static AudioPayload DecodeAudio(byte[] bytes)
    {
        try
        {
            var (samples, channels, rate, format) = AudioDecoder.DecodeSamples(bytes);
            return new AudioPayload(samples, channels, rate, format);
        }
        catch (NotSupportedException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    static ShaderPayload DecodeShader(byte[] bytes)
    {
        string text = Utf8(bytes);
        using var doc = ParseJson(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("a shader must be a JSON object with a \"name\"");
        return new ShaderPayload(n.GetString()!, text);
    }

    static DescriptorPayload DecodeDescriptor(byte[] bytes, bool needRegistered = true)
    {
        using var doc = ParseJson(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("a descriptor must be a JSON object with a \"type\"");
        string type = t.GetString()!;
        if (needRegistered && !DescriptorAsset.IsRegistered(type)) throw new InvalidDataException($"unknown descriptor type \"{type}\"");
        string? name = null;
        JsonElement fields = default;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "name": name = Str(p.Value, "name"); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad("fields", "expected an object");
                    fields = p.Value.Clone();
                    break;
                default: throw Bad(p.Name, "unknown key");
            }
        }
        var refs = new List<AssetRef>();
        if (fields.ValueKind == JsonValueKind.Object) CollectRefs(fields, refs, 0);
        return new DescriptorPayload(type, name, fields, refs);
    }

    static void CollectRefs(JsonElement e, List<AssetRef> refs, int depth)
    {
        if (depth > 64 || refs.Count >= MaxRefs) return;
        if (AssetRef.TryParse(e, out var r))
        {
            refs.Add(r);
            return;
        }
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject()) CollectRefs(p.Value, refs, depth + 1);
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) CollectRefs(item, refs, depth + 1);
    }

    // ------------------------------------------------------------------ main-thread side

    /// <summary>Main thread: the object of an asset, from the source's loaded objects or built from the decoded set.</summary>
    internal static EngineObject? Resolve(AssetSource? source, string asset, DecodedSet set, int depth = 0)
    {
        if (source == null || !source.IsAlive) return null;
        var loaded = source.GetLoaded(asset);
        if (EngineObject.IsAlive(loaded)) return loaded;
        if (depth > MaxBuildDepth) return null;
        var d = set.Get(source, asset);
        if (d == null)
        {
            // Loaded when the job looked, unloaded since: decode here.
            d = set.Add(source, asset);
        }
        if (d.Payload == null || d.Payload is ScenePayload) return null;
        var obj = Build(d, set, depth);
        if (obj != null) source.AddLoaded(asset, obj);
        return obj;
    }

    /// <summary>The object a reference of <paramref name="d"/> names, made from the set when not loaded yet.</summary>
    static EngineObject? RefOf(Decoded d, DecodedSet set, int depth, AssetRef? r) => ResolveRef(d.Source, r, set, depth + 1);

    // The reference readers of templates and descriptors, made only for them (a closure here would be made for every asset).
    static Func<AssetRef?, EngineObject?> Refs(Decoded d, DecodedSet set, int depth) => r => RefOf(d, set, depth, r);

    static Func<AssetRef, EngineObject?> DescriptorRefs(Decoded d, DecodedSet set, int depth) => r => RefOf(d, set, depth, r);

    static EngineObject? Build(Decoded d, DecodedSet set, int depth)
    {
        string leaf = LeafName(d.Asset);
        switch (d.Payload)
        {
            case TexturePayload t:
            {
                var tex = new Texture2D(t.Width, t.Height) { Name = leaf };
                tex.LoadRawTextureData(t.Rgba);
                tex.Apply();
                return tex;
            }
            case MaterialPayload m:
            {
                var mat = new Material(m.Shader) { Name = m.Name ?? leaf };
                if (m.RenderQueue is { } q) mat.RenderQueue = q;
                foreach (var (prop, value, isColor) in m.Vectors)
                {
                    if (isColor) mat.SetColor(prop, new Color(value.x, value.y, value.z, value.w));
                    else mat.SetVector(prop, value);
                }
                foreach (var (prop, value) in m.Floats) mat.SetFloat(prop, value);
                foreach (var (prop, r) in m.Textures) mat.SetTexture(prop, RefOf(d, set, depth, r) as Texture);
                foreach (var k in m.Keywords) mat.EnableKeyword(k);
                return mat;
            }
            case TemplatePayload t:
                return TemplateBuilder.Build(t, leaf, Refs(d, set, depth));
            case MeshPayload m:
            {
                var mesh = new Mesh { Name = leaf, Vertices = m.Vertices };
                if (m.Normals != null) mesh.Normals = m.Normals;
                if (m.UV != null) mesh.UV = m.UV;
                mesh.Triangles = m.Triangles;
                mesh.RecalculateBounds();
                return mesh;
            }
            case byte[] bytes when d.Kind == AssetKind.Font:
                return new Font(bytes, leaf);
            case byte[] bytes:
                return new TextAsset(bytes, leaf);
            case AudioPayload a:
                return new AudioClip(a.Samples, a.Channels, a.Frequency, leaf, a.Format);
            case ValueTuple<Vector3[], int[]> nav:
                return new NavMeshData(nav.Item1, nav.Item2, leaf);
            case ShaderPayload s:
                return new ShaderAsset(s.ShaderName, s.Source, leaf);
            case DescriptorPayload p:
            {
                var desc = DescriptorAsset.Create(p.Type);
                if (desc == null) return null;
                desc.Name = p.Name ?? leaf;
                // Filed before its fields are read, so a reference back to it finds it.
                d.Source.AddLoaded(d.Asset, desc);
                desc.Read(new DescriptorReader(p.Fields, DescriptorRefs(d, set, depth)));
                return desc;
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ JSON helpers

    static InvalidDataException Bad(string key, string message) => new($"\"{key}\": {message}");

    static string Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(key, "expected a string");

    static float Num(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : throw Bad(key, "expected a number");

    static int Int(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Bad(key, "expected an integer");

    static JsonElement.ObjectEnumerator Obj(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Bad(key, "expected an object");

    static AssetRef Ref(JsonElement e, string key) =>
        AssetRef.TryParse(e, out var r) ? r : throw Bad(key, "expected { \"asset\": name } or { \"bundle\": name, \"asset\": name }");

    static Vector4 Vec4(JsonElement e, string key, bool colour)
    {
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
        if (n != 4 && !(colour && n == 3)) throw Bad(key, colour ? "expected [r, g, b] or [r, g, b, a]" : "expected [x, y, z, w]");
        return new Vector4(Num(e[0], key), Num(e[1], key), Num(e[2], key), n == 4 ? Num(e[3], key) : 1f);
    }

    static float[] Floats(JsonElement e, string key, int stride)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(key, "expected an array of numbers");
        int n = e.GetArrayLength();
        if (n % stride != 0 || n / stride > MaxVertices) throw Bad(key, $"expected a multiple of {stride} numbers");
        var a = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) a[i++] = Num(x, key);
        return a;
    }

    static Vector3[] Vec3Array(JsonElement e, string key)
    {
        var f = Floats(e, key, 3);
        var v = new Vector3[f.Length / 3];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(f[3 * i], f[3 * i + 1], f[3 * i + 2]);
        return v;
    }

    static int[] IntArray(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() > MaxIndices) throw Bad(key, "expected an array of integers");
        var a = new int[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray()) a[i++] = Int(x, key);
        return a;
    }

    static void CheckTriangles(int[] tris, int vertexCount)
    {
        if (tris.Length % 3 != 0) throw Bad("triangles", "expected a multiple of 3 indices");
        foreach (var i in tris)
            if ((uint)i >= (uint)vertexCount) throw Bad("triangles", $"index {i} is outside the {vertexCount} vertices");
    }

    static Vector3[] ReadVec3(ReadOnlySpan<byte> s, ref int p, int count)
    {
        var v = new Vector3[count];
        for (int i = 0; i < count; i++, p += 12)
            v[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[p..]), BinaryPrimitives.ReadSingleLittleEndian(s[(p + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(p + 8)..]));
        return v;
    }

    static int[] ReadIndices(ReadOnlySpan<byte> s, ref int p, int count, int vertexCount)
    {
        if (count % 3 != 0) throw new InvalidDataException("triangle indices are not a multiple of 3");
        var t = new int[count];
        for (int i = 0; i < count; i++, p += 4)
        {
            int x = BinaryPrimitives.ReadInt32LittleEndian(s[p..]);
            if ((uint)x >= (uint)vertexCount) throw new InvalidDataException($"triangle index {x} is outside the {vertexCount} vertices");
            t[i] = x;
        }
        return t;
    }
}
