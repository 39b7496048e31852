/*
 * Bakes a JSON description of grass into the binary cell file. PackFile handles the files and Pack
 * the conversion: Kinds reads the kinds first, then Scatter and Place look them up by name and
 * append blades to one list, both through Add. Write groups that list by cell and by kind and lays
 * out the bytes. Meshes and materials are collected in one shared reference list while the kinds
 * are read, and from then on they are known only by their index in it, so that list may only grow.
 * Bad input surfaces as a PackException.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using V3D.Client;
using V3D.Engine;

namespace V3D.Pack;

/// <summary>
/// Bakes a grass cell file (the format <see cref="GrassCells"/> reads) from a JSON source:
/// <code>
/// { "kinds": { "tall": { "mesh": [REF, ...], "mat": [REF, ...], "height": 0.8 }, ... },   // one REF per level, 0 the finest
///   "patches": [ { "area": [x0, z0, x1, z1], "y": 0, "count": 20000, "seed": 1,
///                  "kinds": { "tall": 3, "short": 1 },                                   // weights
///                  "scale": [0.8, 1.3] } ],
///   "blades": [ { "kind": "tall", "position": [x, y, z], "yaw": 30, "scale": 1 } ],       // placed one by one (optional)
///   "lightmapArea": [x0, z0, x1, z1] }                                                    // optional
/// </code>
/// REF is { "asset": "name" } (the bundle of the cell file) or { "bundle": "other.ab", "asset": "name" }. Patches
/// scatter their blades at random (the same seed gives the same field), turned about the vertical and scaled
/// uniformly. Blades are split into cells of 50 m by position and, in each cell, into one item per kind; each cell's
/// sphere holds its blades' roots and tips. With a lightmap area each blade takes the lightmap texel under its root
/// (scale 0, offset its place in the area); without one every blade keeps the whole lightmap (1, 1, 0, 0).
/// </summary>
public static class GrassPacker
{
    /// <summary>
    /// Counts the blades of the whole file, patches and single ones together. Both callers of Add
    /// test it before adding, so an oversized count fails before its blades are made.
    /// </summary>
    const int MaxBlades = 4_000_000;

    /// <summary>
    /// Meshes and Mats hold indices into the shared reference list, one per level. Instances serve
    /// as grouping and dictionary keys in Write, and their differing names keep them distinct.
    /// </summary>
    sealed record Kind(string Name, int[] Meshes, int[] Mats, float Height);

    /// <summary>
    /// Items counts pairs of cell and kind: one kind growing in three cells adds three.
    /// </summary>
    public readonly record struct Result(int Blades, int Cells, int Items);

    public static Result PackFile(string jsonPath, string outPath)
    {
        try
        {
            var (bytes, result) = Pack(PackFiles.Read(jsonPath));
            PackFiles.WriteAtomically(outPath, bytes);
            return result;
        }
        catch (PackException e) when (e.InnerException is not IOException)
        {
            // Errors in the content don't know which file they came from, so the source path is
            // put in front. A failure that wraps an IOException passes untouched, because
            // PackFiles has already named the path in it.
            throw new PackException(jsonPath + ": " + e.Message, e);
        }
    }

    public static (byte[] Bytes, Result Result) Pack(byte[] json)
    {
        JsonDocument doc;
        try
        {
            // Nesting deeper than 32 levels is a JsonException as well, so it is reported like any
            // other malformed source.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new PackException("not valid JSON: " + e.Message, e);
        }
        // The elements read below are views into the document, so all reading has to finish before
        // it is disposed. Write receives only converted values.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException("a grass source is one JSON object");
            var refs = new List<(string Bundle, string Asset)>();
            // Must come before the patches and blades, which refer to kinds by name.
            var kinds = Kinds(Get(root, "kinds", JsonValueKind.Object), refs);
            var blades = new List<(Kind Kind, Matrix4x4 M, Vector3 Root, float Top)>();
            // Patches and blades are both optional; with neither, the result is a valid file of
            // zero cells. Scattered blades enter the list before placed ones, and grouping keeps
            // that order within each item.
            if (root.TryGetProperty("patches", out var patches))
                foreach (var p in Array(patches, "patches")) Scatter(p, kinds, blades);
            if (root.TryGetProperty("blades", out var placed))
                foreach (var b in Array(placed, "blades")) Place(b, kinds, blades);
            float[]? lmArea = root.TryGetProperty("lightmapArea", out var la) ? Area(la, "lightmapArea") : null;
            // The tuple is evaluated from left to right, so Write has set the result by the time
            // the second element reads it.
            return (Write(refs, blades, kinds, lmArea, out var result), result);
        }
    }

    /// <summary>
    /// Names are compared ordinally, so "Tall" and "tall" are two kinds. Each kind's references are
    /// added to refs as a side effect, meshes before materials.
    /// </summary>
    static Dictionary<string, Kind> Kinds(JsonElement e, List<(string, string)> refs)
    {
        var kinds = new Dictionary<string, Kind>(StringComparer.Ordinal);
        foreach (var k in e.EnumerateObject())
        {
            if (k.Value.ValueKind != JsonValueKind.Object) throw new PackException($"kind \"{k.Name}\" is not an object");
            var meshes = Refs(Get(k.Value, "mesh", JsonValueKind.Array), $"kind \"{k.Name}\" mesh", refs);
            var mats = Refs(Get(k.Value, "mat", JsonValueKind.Array), $"kind \"{k.Name}\" mat", refs);
            if (meshes.Length == 0 || mats.Length == 0) throw new PackException($"kind \"{k.Name}\" needs at least one mesh and one material");
            if (meshes.Length > GrassCells.MaxLevels || mats.Length > GrassCells.MaxLevels)
                throw new PackException($"kind \"{k.Name}\": at most {GrassCells.MaxLevels} levels");
            // The height feeds only the blade tips used for a cell's sphere; it does not scale the
            // mesh.
            float h = k.Value.TryGetProperty("height", out var he) ? Num(he, "height") : 1f;
            kinds.Add(k.Name, new Kind(k.Name, meshes, mats, h));
        }
        if (kinds.Count == 0) throw new PackException("no kinds of grass");
        return kinds;
    }

    /// <summary>
    /// Turns an array of references into indices, keeping the array's order because position is the
    /// level. A pair already in the list is reused: with A and B at 0 and 1, the array [B, C]
    /// appends C and gives [1, 2].
    /// </summary>
    static int[] Refs(JsonElement a, string where, List<(string Bundle, string Asset)> refs)
    {
        var list = new List<int>();
        foreach (var r in a.EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.String || asset.GetString()!.Length == 0)
                throw new PackException(where + ": a reference is { \"asset\": NAME } or { \"bundle\": BUNDLE, \"asset\": NAME }");
            string bundle = r.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "";
            var key = (bundle, asset.GetString()!);
            // Text stores a name's length in 16 bits, so the limit is on UTF-8 bytes and not on
            // characters.
            if (Encoding.UTF8.GetByteCount(key.Item1) > ushort.MaxValue || Encoding.UTF8.GetByteCount(key.Item2) > ushort.MaxValue)
                throw new PackException(where + ": a name is too long");
            int i = refs.IndexOf(key);
            if (i < 0)
            {
                i = refs.Count;
                refs.Add(key);
            }
            list.Add(i);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The random draws per blade come in a fixed order: x, z, kind, yaw, scale. Reordering, adding
    /// or dropping one changes the whole field a seed gives.
    /// </summary>
    static void Scatter(JsonElement p, Dictionary<string, Kind> kinds, List<(Kind, Matrix4x4, Vector3, float)> blades)
    {
        // Get also proves that the patch is an object, which the TryGetProperty calls after it
        // depend on.
        var area = Area(Get(p, "area", JsonValueKind.Array), "area");
        float y = p.TryGetProperty("y", out var ye) ? Num(ye, "y") : 0f;
        int count = p.TryGetProperty("count", out var ce) && ce.TryGetInt32(out var c) && c >= 0 ? c : throw new PackException("a patch needs a \"count\" of 0 or more");
        // The sum is taken in 64 bits because a count near the int limit would otherwise wrap to a
        // negative number and pass.
        if (blades.Count + (long)count > MaxBlades) throw new PackException($"more than {MaxBlades} blades");
        int seed = p.TryGetProperty("seed", out var se) && se.TryGetInt32(out var s) ? s : 0;
        float lo = 1f, hi = 1f;
        if (p.TryGetProperty("scale", out var sc))
        {
            var r = Numbers(sc, "scale", 2);
            (lo, hi) = (r[0], r[1]);
            if (lo <= 0 || hi < lo) throw new PackException("\"scale\" is [min, max] with 0 < min <= max");
        }
        // A list keeps the weights in source order. The pick below walks them in that order, so
        // swapping two kinds in the source changes which blades they get.
        var weights = new List<(Kind Kind, double W)>();
        foreach (var w in Get(p, "kinds", JsonValueKind.Object).EnumerateObject())
        {
            if (!kinds.TryGetValue(w.Name, out var k)) throw new PackException($"a patch names the unknown kind \"{w.Name}\"");
            double wt = Num(w.Value, "weight");
            if (wt < 0) throw new PackException("weights are 0 or more");
            weights.Add((k, wt));
        }
        double total = weights.Sum(w => w.W);
        // This also catches an empty "kinds" object, so the list has a last element for the loop
        // to fall back on.
        if (total <= 0) throw new PackException("a patch needs a kind with a weight above 0");
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = area[0] + (float)rng.NextDouble() * (area[2] - area[0]);
            float z = area[1] + (float)rng.NextDouble() * (area[3] - area[1]);
            // Weighted choice by walking the weights. With tall 3 and short 1 the total is 4; a
            // draw of 0.8 gives 3.2, which is not below 3, leaves 0.2 after the subtraction and so
            // picks short. The last kind is preset in case rounding carries the value past every
            // weight.
            double pick = rng.NextDouble() * total;
            var kind = weights[^1].Kind;
            foreach (var (k, wt) in weights)
            {
                if (pick < wt) { kind = k; break; }
                pick -= wt;
            }
            float yaw = (float)rng.NextDouble() * 360f;
            // Drawn even when both ends are equal, so giving a patch a scale range resizes its
            // blades without moving them.
            float scale = lo + (float)rng.NextDouble() * (hi - lo);
            Add(blades, kind, new Vector3(x, y, z), yaw, scale);
        }
    }

    /// <summary>
    /// Adds one blade exactly where the source puts it. Yaw is in degrees and defaults to 0, scale
    /// defaults to 1. The first Get also establishes that the entry is an object.
    /// </summary>
    static void Place(JsonElement b, Dictionary<string, Kind> kinds, List<(Kind, Matrix4x4, Vector3, float)> blades)
    {
        string name = Get(b, "kind", JsonValueKind.String).GetString()!;
        if (!kinds.TryGetValue(name, out var kind)) throw new PackException($"a blade names the unknown kind \"{name}\"");
        var p = Numbers(Get(b, "position", JsonValueKind.Array), "position", 3);
        float yaw = b.TryGetProperty("yaw", out var ye) ? Num(ye, "yaw") : 0f;
        float scale = b.TryGetProperty("scale", out var se) ? Num(se, "scale") : 1f;
        if (blades.Count >= MaxBlades) throw new PackException($"more than {MaxBlades} blades");
        Add(blades, kind, new Vector3(p[0], p[1], p[2]), yaw, scale);
    }

    /// <summary>
    /// The blade turns only about the vertical, so its tip is straight above its root: at y 2, with
    /// height 0.8 and scale 1.25, the top is 3.
    /// </summary>
    static void Add(List<(Kind, Matrix4x4, Vector3, float)> blades, Kind kind, Vector3 at, float yaw, float scale) =>
        blades.Add((kind, Matrix4x4.TRS(at, Quaternion.Euler(0, yaw, 0), Vector3.One * scale), at, at.y + kind.Height * scale));

    /// <summary>
    /// The order and width of each write is the file format, so a change here needs the matching
    /// change in the reader. Every list is preceded by its count.
    /// </summary>
    static byte[] Write(List<(string Bundle, string Asset)> refs, List<(Kind Kind, Matrix4x4 M, Vector3 Root, float Top)> blades,
        Dictionary<string, Kind> kinds, float[]? lmArea, out Result result)
    {
        // Gives each kind its place in the source, which later fixes the order of items within a
        // cell.
        var order = kinds.Values.Select((k, i) => (k, i)).ToDictionary(p => p.k, p => p.i);
        // Sorting by cell number makes the layout independent of the order in which blades were
        // added.
        var cells = blades.GroupBy(b => GrassInstancing.CalcGridByPos(b.Root.x, b.Root.z)).OrderBy(g => g.Key).ToList();
        if (cells.Count > GrassCells.MaxCells) throw new PackException($"more than {GrassCells.MaxCells} cells");
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(GrassCells.Magic);
        w.Write(GrassCells.Version);
        w.Write(refs.Count);
        foreach (var (bundle, asset) in refs)
        {
            Text(w, bundle);
            Text(w, asset);
        }
        w.Write(cells.Count);
        int items = 0;
        foreach (var cell in cells)
        {
            // Starting inside out lets the first blade set both corners. Groups are never empty,
            // so the extremes don't survive the loop.
            var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
            foreach (var b in cell)
            {
                min = Vector3.Min(min, b.Root);
                max = Vector3.Max(max, new Vector3(b.Root.x, b.Top, b.Root.z));
            }
            // The sphere surrounds the box of roots and tips: a box of 6 by 2 by 3 has a diagonal
            // of 7, giving a radius of 3.5 plus the margin of 0.5.
            var centre = (min + max) * 0.5f;
            w.Write(cell.Key);
            w.Write(centre.x);
            w.Write(centre.y);
            w.Write(centre.z);
            // The blades' half-widths reach a little past their roots.
            w.Write((max - min).Magnitude * 0.5f + 0.5f);
            var byKind = cell.GroupBy(b => b.Kind).OrderBy(g => order[g.Key]).ToList();
            w.Write((ushort)byKind.Count);
            items += byKind.Count;
            foreach (var item in byKind)
            {
                var k = item.Key;
                w.Write((byte)k.Meshes.Length);
                foreach (var i in k.Meshes) w.Write(i);
                w.Write((byte)k.Mats.Length);
                foreach (var i in k.Mats) w.Write(i);
                w.Write(item.Count());
                foreach (var b in item)
                {
                    var m = b.M;
                    // The matrix goes out row by row, sixteen floats with the translation in the
                    // fourth of each of the first three rows.
                    foreach (var f in (ReadOnlySpan<float>)[m.m00, m.m01, m.m02, m.m03, m.m10, m.m11, m.m12, m.m13, m.m20, m.m21, m.m22, m.m23, m.m30, m.m31, m.m32, m.m33])
                        w.Write(f);
                }
                // The flag is repeated for each item although it is the same throughout a file.
                // When it is 0, no lightmap values follow.
                w.Write((byte)(lmArea != null ? 1 : 0));
                if (lmArea == null) continue;
                // A second pass over the same group, so the nth lightmap entry belongs to the nth
                // matrix above.
                foreach (var b in item)
                {
                    w.Write(0f);
                    w.Write(0f);
                    // The root's place as a fraction of the area: x 50 in an area from -100 to 100
                    // gives 0.75. Roots outside take the nearest edge. Area has ensured that the
                    // divisor is above zero.
                    w.Write(Math.Clamp((b.Root.x - lmArea[0]) / (lmArea[2] - lmArea[0]), 0f, 1f));
                    w.Write(Math.Clamp((b.Root.z - lmArea[1]) / (lmArea[3] - lmArea[1]), 0f, 1f));
                }
            }
        }
        w.Flush();
        result = new Result(blades.Count, cells.Count, items);
        return ms.ToArray();
    }

    /// <summary>
    /// A 16-bit byte count and then UTF-8. BinaryWriter's own string method uses a length prefix of
    /// variable size, so it can't stand in here.
    /// </summary>
    static void Text(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>
    /// Fetches a required property of a given type. The object test comes first because
    /// TryGetProperty throws its own exception on any other element.
    /// </summary>
    static JsonElement Get(JsonElement o, string name, JsonValueKind kind)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != kind)
            throw new PackException($"\"{name}\" is missing or not {(kind == JsonValueKind.Array ? "an array" : kind == JsonValueKind.Object ? "an object" : "text")}");
        return v;
    }

    static JsonElement.ArrayEnumerator Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new PackException($"\"{name}\" is not an array");

    /// <summary>
    /// The test is made after narrowing to float: 1e39 is a finite double but an infinite float,
    /// and is refused.
    /// </summary>
    static float Num(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite((float)e.GetDouble()) ? (float)e.GetDouble() : throw new PackException($"\"{name}\" is not a number");

    static float[] Numbers(JsonElement e, string name, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new PackException($"\"{name}\" is {n} numbers");
        return e.EnumerateArray().Select(x => Num(x, name)).ToArray();
    }

    /// <summary>
    /// The strict comparison guarantees a positive width and depth, which the lightmap division in
    /// Write needs.
    /// </summary>
    static float[] Area(JsonElement e, string name)
    {
        var a = Numbers(e, name, 4);
        if (a[2] <= a[0] || a[3] <= a[1]) throw new PackException($"\"{name}\" is [x0, z0, x1, z1] with x0 < x1 and z0 < z1");
        return a;
    }
}
