/*
 * Builds a UI package out of a folder of images, drawings, component layouts and fonts. Pack does
 * the work in sequence: it loads and checks the sources, places the images in atlases, then writes
 * atlases, fonts, the description and, on request, a bundle manifest. Draw and Colour render
 * images described only by JSON, CheckChildren validates component references, and ReadObject
 * loads each JSON source. The lists of images, components and fonts are tied together by index,
 * which also forms the item ids, so they must not be reordered once filled.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;
using StbImageWriteSharp;

namespace V3D.Pack;

/// <summary>
/// Builds a UI package from a folder of sources:
/// <code>
///   SRC/package.json        { "name": "menu", "id": "optional, 8 characters" }
///   SRC/images/NAME.png     an image item NAME; SRC/images/NAME.json may add { "scale9": [x, y, w, h], "scaleByTile": true }
///   SRC/images/NAME.json    without a PNG: a drawn image { "size": [w, h], "fill": "#rrggbbaa", "border": "#rrggbbaa",
///                           "borderWidth": 2, "radius": 8 } (a rounded rectangle with an outline)
///   SRC/components/NAME.json a component item NAME: { "size": [w, h], "extension": "button", "children": [...], ... }
///   SRC/fonts/NAME.ttf      a font item NAME (also .otf, .ttc); texts name it by its "ui://" address
/// </code>
/// The images are packed into atlases of at most 2048 x 2048 pixels. The output folder receives the
/// description NAME.bytes (the format the toolkit's package reader documents) and the atlases
/// NAME@atlasN.png and fonts NAME@fontN.EXT; with a bundle name also the bundle manifest bundle.json that lists them, for
/// "v3dpack bundle build". Children's "src" must name an item of the package.
/// </summary>
public static class UiPackagePacker
{
    public const int AtlasSize = 2048;
    /// <summary>
    /// Empty pixels kept between neighbouring images and along the atlas borders, so that filtered
    /// sampling at an image's edge does not pick up its neighbour.
    /// </summary>
    const int Padding = 2;
    const int MaxImages = 10_000;

    /// <summary>
    /// Images counts PNG files and drawn images together.
    /// </summary>
    public sealed record Result(string Name, int Images, int Components, int Atlases, int Fonts = 0);

    /// <summary>
    /// Sources are loaded and checked before the output folder is created, so a bad image, layout
    /// or name leaves earlier output alone.
    /// </summary>
    public static Result Pack(string srcDir, string outDir, string? bundleName)
    {
        if (!Directory.Exists(srcDir)) throw new PackException($"{srcDir}: no such folder");
        var pkgFile = Path.Combine(srcDir, "package.json");
        var pkg = ReadObject(pkgFile);
        // Without a name the folder's own name is used. The full path resolves forms such as ".",
        // and the trailing slash is cut because GetFileName would return nothing after it.
        string name = pkg["name"]?.GetValue<string>() ?? Path.GetFileName(Path.GetFullPath(srcDir).TrimEnd('/'));
        // The name becomes part of the output file names, where "@" and "." separate the package
        // from the atlas or font and the extension.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '@', '.']) >= 0) throw new PackException($"{pkgFile}: the package name \"{name}\" must be a plain name");
        // The default id is the first 8 hex digits of a hash of the name, so it stays the same
        // from run to run but changes when the package is renamed.
        string id = pkg["id"]?.GetValue<string>() ?? Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(name)))[..8].ToLowerInvariant();

        // An image's index here is its identity: the placements and the ids "i0", "i1" and so on
        // refer to it.
        var images = new List<(string Name, int W, int H, byte[] Rgba, JsonObject? Side)>();
        var imageDir = Path.Combine(srcDir, "images");
        if (Directory.Exists(imageDir))
            foreach (var file in Directory.GetFiles(imageDir, "*.png").Order(StringComparer.Ordinal))
            {
                if (images.Count >= MaxImages) throw new PackException($"{imageDir}: more than {MaxImages} images");
                ImageResult img;
                // A read failure already has a full message and passes through; only decoder
                // errors are reworded.
                try { img = ImageResult.FromMemory(PackFiles.Read(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
                catch (Exception e) when (e is not PackException) { throw new PackException($"{file}: not a readable PNG: {e.Message}"); }
                // The largest side is 2048 - 2 * 2 = 2044. The shelf packing relies on this: any
                // image fits at the start of an empty atlas.
                if (img.Width > AtlasSize - 2 * Padding || img.Height > AtlasSize - 2 * Padding)
                    throw new PackException($"{file}: {img.Width}x{img.Height} does not fit an atlas of {AtlasSize}");
                string itemName = Path.GetFileNameWithoutExtension(file);
                var side = Path.ChangeExtension(file, ".json");
                images.Add((itemName, img.Width, img.Height, img.Data, File.Exists(side) ? ReadObject(side) : null));
            }

        var components = new List<(string Name, JsonObject Layout)>();
        if (Directory.Exists(imageDir))
            foreach (var file in Directory.GetFiles(imageDir, "*.json").Order(StringComparer.Ordinal))
            {
                // A JSON file beside a PNG only adds settings to it and was read in the first
                // pass; the others are drawings.
                if (File.Exists(Path.ChangeExtension(file, ".png"))) continue;
                var drawing = ReadObject(file);
                var (w, h, rgba) = Draw(file, drawing);
                // The drawing also serves as its own side data, so it may carry "scale9" and the
                // like.
                images.Add((Path.GetFileNameWithoutExtension(file), w, h, rgba, drawing));
            }

        var compDir = Path.Combine(srcDir, "components");
        if (Directory.Exists(compDir))
            foreach (var file in Directory.GetFiles(compDir, "*.json").Order(StringComparer.Ordinal))
                components.Add((Path.GetFileNameWithoutExtension(file), ReadObject(file)));

        var fonts = new List<(string Name, string File)>();
        var fontDir = Path.Combine(srcDir, "fonts");
        if (Directory.Exists(fontDir))
            foreach (var file in Directory.GetFiles(fontDir).Order(StringComparer.Ordinal))
            {
                string ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".ttf" or ".otf" or ".ttc")) continue;
                // Only the length and the four-byte tag at the start are checked, not the tables
                // behind them.
                var head = PackFiles.Read(file);
                // TrueType, OpenType, or a collection.
                if (head.Length < 12 || !(head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0 || "OTTO"u8.SequenceEqual(head.AsSpan(0, 4))
                    || "true"u8.SequenceEqual(head.AsSpan(0, 4)) || "ttcf"u8.SequenceEqual(head.AsSpan(0, 4))))
                    throw new PackException($"{file}: not a font file");
                fonts.Add((Path.GetFileNameWithoutExtension(file), file));
            }

        // Images, components and fonts share one set of names because a child's "src" gives no
        // item type. Extensions are dropped, so a.ttf and a.otf collide too.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in images.Select(i => i.Name).Concat(components.Select(c => c.Name)).Concat(fonts.Select(f => f.Name)))
            if (!names.Add(n)) throw new PackException($"{srcDir}: two items are named \"{n}\"");
        // Runs after all names are collected, so components may refer to each other in any order.
        foreach (var (cname, layout) in components) CheckChildren(cname, layout, names);

        // Shelf packing, tallest first.
        var order = Enumerable.Range(0, images.Count).OrderByDescending(i => images[i].H).ThenBy(i => images[i].Name, StringComparer.Ordinal).ToList();
        // Indexed by the image's place in the list, not by its turn in the sorted order.
        var placed = new (int Atlas, int X, int Y)[images.Count];
        var atlasHeights = new List<int>();
        // An atlas of -1 means none is open yet; a package without images therefore gets none.
        int atlas = -1, x = Padding, y = Padding, shelf = 0;
        foreach (int i in order)
        {
            var (_, w, h, _, _) = images[i];
            if (atlas < 0) { atlas = 0; atlasHeights.Add(0); }
            // Starts a new shelf when the row is full. Images 1000 wide and 300 high land at x 2
            // and 1004; the third would need 2006 + 1002 pixels, so it moves to x 2, y 304.
            if (x + w + Padding > AtlasSize) { x = Padding; y += shelf + Padding; shelf = 0; }
            // Tested after the shelf change, as that may have moved y down. Earlier atlases are
            // not revisited, even if they have room left.
            if (y + h + Padding > AtlasSize) { atlas++; atlasHeights.Add(0); x = Padding; y = Padding; shelf = 0; }
            placed[i] = (atlas, x, y);
            x += w + Padding;
            shelf = Math.Max(shelf, h);
            // Records how far down the atlas is used, so that it is written only as high as its
            // contents need.
            atlasHeights[atlas] = Math.Max(atlasHeights[atlas], y + h + Padding);
        }
        // Widths are trimmed the same way, from the final placements.
        var atlasWidths = new int[atlasHeights.Count];
        for (int i = 0; i < images.Count; i++)
            atlasWidths[placed[i].Atlas] = Math.Max(atlasWidths[placed[i].Atlas], placed[i].X + images[i].W + Padding);

        Directory.CreateDirectory(outDir);
        var atlasesJson = new JsonArray();
        var files = new List<string>();
        for (int a = 0; a < atlasHeights.Count; a++)
        {
            int aw = atlasWidths[a], ah = atlasHeights[a];
            // A new array is all zeros, so the padding and unused areas are transparent.
            var rgba = new byte[aw * ah * 4];
            for (int i = 0; i < images.Count; i++)
            {
                if (placed[i].Atlas != a) continue;
                var img = images[i];
                // Copies row by row because the two widths differ. In an atlas 100 wide, the first
                // row of an image at (2, 2) begins at byte (2 * 100 + 2) * 4 = 808.
                for (int r = 0; r < img.H; r++)
                    Buffer.BlockCopy(img.Rgba, r * img.W * 4, rgba, ((placed[i].Y + r) * aw + placed[i].X) * 4, img.W * 4);
            }
            string file = $"{name}@atlas{a}.png";
            using (var ms = new MemoryStream())
            {
                new ImageWriter().WritePng(rgba, aw, ah, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
                PackFiles.WriteAtomically(Path.Combine(outDir, file), ms.ToArray());
            }
            files.Add(file);
            atlasesJson.Add(new JsonObject { ["file"] = "atlas" + a, ["width"] = aw, ["height"] = ah });
        }

        var items = new JsonArray();
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            var item = new JsonObject
            {
                ["type"] = "image", ["id"] = "i" + i, ["name"] = img.Name, ["atlas"] = placed[i].Atlas,
                ["rect"] = new JsonArray(placed[i].X, placed[i].Y, img.W, img.H),
            };
            // Only these three settings are passed on. They are cloned because a JSON node can
            // have just one parent.
            if (img.Side != null)
                foreach (var key in new[] { "scale9", "scaleByTile", "tileGridIndice" })
                    if (img.Side[key] is JsonNode v) item[key] = v.DeepClone();
            items.Add(item);
        }
        for (int i = 0; i < components.Count; i++)
        {
            var (cname, layout) = components[i];
            var item = new JsonObject { ["type"] = "component", ["id"] = "c" + i, ["name"] = cname };
            // The whole layout is carried over, including keys this tool does not know. A null
            // value stays null, and a key already set above is replaced.
            foreach (var p in layout) item[p.Key] = p.Value?.DeepClone();
            items.Add(item);
        }
        for (int i = 0; i < fonts.Count; i++)
        {
            // The file is numbered by its place in the font list and keeps its extension in lower
            // case, while the item refers to it as "font0" without one.
            string ext = Path.GetExtension(fonts[i].File).ToLowerInvariant();
            string file = $"{name}@font{i}{ext}";
            PackFiles.WriteAtomically(Path.Combine(outDir, file), PackFiles.Read(fonts[i].File));
            files.Add(file);
            items.Add(new JsonObject { ["type"] = "font", ["id"] = "f" + i, ["name"] = fonts[i].Name, ["file"] = "font" + i });
        }
        var desc = new JsonObject { ["id"] = id, ["name"] = name, ["atlases"] = atlasesJson, ["items"] = items };
        string descFile = name + ".bytes";
        // Written after the atlases and fonts it refers to, so a failure among those does not
        // leave a new description without its files.
        PackFiles.WriteAtomically(Path.Combine(outDir, descFile), Encoding.UTF8.GetBytes(desc.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        // Puts the description ahead of the atlases and fonts in the manifest.
        files.Insert(0, descFile);

        if (bundleName != null)
        {
            // Lists bare file names, since the manifest is written into the same folder as the
            // files.
            var manifest = new JsonObject
            {
                ["name"] = bundleName,
                ["assets"] = new JsonArray(files.Select(f => (JsonNode)new JsonObject { ["file"] = f }).ToArray()),
            };
            PackFiles.WriteAtomically(Path.Combine(outDir, "bundle.json"), Encoding.UTF8.GetBytes(manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        }
        return new Result(name, images.Count, components.Count, atlasHeights.Count, fonts.Count);
    }

    /// <summary>A rounded rectangle: fill inside, border of borderWidth pixels, corners of the given radius (coverage-smoothed).</summary>
    static (int W, int H, byte[] Rgba) Draw(string file, JsonObject drawing)
    {
        if (drawing["size"] is not JsonArray size || size.Count < 2) throw new PackException($"{file}: a drawn image needs \"size\": [w, h]");
        int w = size[0]!.GetValue<int>(), h = size[1]!.GetValue<int>();
        if (w <= 0 || h <= 0 || w > AtlasSize - 2 * Padding || h > AtlasSize - 2 * Padding) throw new PackException($"{file}: size {w}x{h} out of range");
        var fill = Colour(file, drawing["fill"], [255, 255, 255, 255]);
        // Without a border colour the fill is used, so a border width alone shows no outline.
        var border = Colour(file, drawing["border"], fill);
        float bw = drawing["borderWidth"]?.GetValue<float>() ?? 0f;
        // At most half the shorter side: a 40 by 20 image with radius 30 gets 10. A larger value
        // would also make the lower bound of the clamps below exceed the upper, which Math.Clamp
        // rejects.
        float radius = Math.Clamp(drawing["radius"]?.GetValue<float>() ?? 0f, 0f, Math.Min(w, h) / 2f);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distances are measured from the pixel's centre.
                float px = x + 0.5f, py = y + 0.5f;
                // Distance inside the rounded rectangle's edge (negative outside).
                float cx = Math.Clamp(px, radius, w - radius), cy = Math.Clamp(py, radius, h - radius);
                // In a corner square the distance is taken from the arc, elsewhere from the
                // nearest side. With radius 8, pixel (0, 0) lies about 10.6 from the arc's centre,
                // so its edge is about -2.6.
                float edge = radius > 0 && (px < radius || px > w - radius) && (py < radius || py > h - radius)
                    ? radius - MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy))
                    : Math.Min(Math.Min(px, w - px), Math.Min(py, h - py));
                // A centre on the edge gets half coverage, and half a pixel inside it gets full
                // coverage. Straight sides stay sharp, because their outermost centres are exactly
                // 0.5 inside.
                float cover = Math.Clamp(edge + 0.5f, 0f, 1f);
                // With a border of 2, centres at 0.5 and 1.5 are border and 2.5 is fill, which
                // makes two full pixels.
                var c = edge < bw ? border : fill;
                int o = (y * w + x) * 4;
                rgba[o] = c[0]; rgba[o + 1] = c[1]; rgba[o + 2] = c[2];
                // Coverage scales only the alpha; the colour channels are not premultiplied.
                rgba[o + 3] = (byte)(c[3] * cover);
            }
        return (w, h, rgba);
    }

    /// <summary>
    /// A missing node returns the fallback array itself, not a copy, so callers must treat the
    /// result as read-only.
    /// </summary>
    static byte[] Colour(string file, JsonNode? node, byte[] fallback)
    {
        if (node == null) return fallback;
        var s = node.GetValue<string>();
        if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            // Six digits get an opaque alpha appended: #ff8000 becomes 0xFF8000FF, that is 255,
            // 128, 0, 255.
            if (s.Length == 7) v = (v << 8) | 0xFF;
            return [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
        }
        throw new PackException($"{file}: \"{s}\" is not a colour (#rrggbb or #rrggbbaa)");
    }

    /// <summary>
    /// Looks at the component's direct children only. A child without a "src", or with one that is
    /// not text, is accepted.
    /// </summary>
    static void CheckChildren(string component, JsonObject layout, HashSet<string> names)
    {
        if (layout["children"] is not JsonArray children) return;
        foreach (var child in children)
        {
            if (child is not JsonObject c) throw new PackException($"component {component}: each child must be an object");
            if (c["src"] is JsonValue src && src.TryGetValue<string>(out var s) && !names.Contains(s))
                throw new PackException($"component {component}: child \"{c["name"]}\" names \"{s}\", which is no item of the package");
        }
    }

    static JsonObject ReadObject(string path)
    {
        if (!File.Exists(path)) throw new PackException($"{path}: no such file");
        try
        {
            // A JSON null or an array gives no object and ends in the same error. That
            // PackException is not a JsonException, so it passes the catch below unchanged.
            return JsonNode.Parse(PackFiles.Read(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new PackException($"{path}: must hold a JSON object");
        }
        catch (JsonException e)
        {
            throw new PackException($"{path}: not valid JSON: {e.Message}");
        }
    }
}
