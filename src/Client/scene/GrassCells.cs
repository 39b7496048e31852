// The grass cell file (a "bytes" asset, e.g. "meadow.bytes"), written by `v3dpack grass`. Little-endian:
//   "V3DG", u32 version 1
//   u32 refCount, then per reference: text bundle ("" the file's own bundle), text asset    (text: u16 byte length, UTF-8)
//   u32 cellCount, then per cell:
//     i32 gridID, f32 x, y, z (sphere centre), f32 radius, u16 itemCount, then per item:
//       u8 meshLevels, u32 reference index per level; u8 materialLevels, u32 reference index per level
//       u32 instanceCount, 16 f32 per instance (object to world, row by row)
//       u8 hasLightmap; when 1, 4 f32 per instance (lightmap scale x, y, offset x, y)
// Cell ids are unique. A reference the loader cannot resolve leaves its level empty (the item is then refused).

using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Reads grass cell files into the cells of <see cref="GrassInstancing"/>.</summary>
public static class GrassCells
{
    public static ReadOnlySpan<byte> Magic => "V3DG"u8;
    public const uint Version = 1;
    public const int MaxRefs = 10_000, MaxCells = 100_000, MaxItems = ushort.MaxValue, MaxLevels = 8;
    public const long MaxInstances = 16_000_000;

    /// <summary>The cells of a file; references are resolved by (bundle, asset), "" naming the file's own bundle.</summary>
    public static List<GridInstancingInfo> Read(ReadOnlySpan<byte> data, Func<string, string, EngineObject?> resolve)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        var r = new Reader(data);
        if (data.Length < 8 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a grass cell file (no \"V3DG\")");
        r.Skip(4);
        uint version = r.U32();
        if (version != Version) throw new InvalidDataException($"grass cell file version {version}; only {Version} is read");
        int refCount = r.Count(MaxRefs, "references");
        var refs = new EngineObject?[refCount];
        for (int i = 0; i < refCount; i++)
        {
            string bundle = r.Text(), asset = r.Text();
            refs[i] = resolve(bundle, asset);
        }
        int cellCount = r.Count(MaxCells, "cells");
        var cells = new List<GridInstancingInfo>(cellCount);
        var ids = new HashSet<int>();
        long instances = 0;
        for (int c = 0; c < cellCount; c++)
        {
            var cell = new GridInstancingInfo { gridID = r.I32() };
            if (!ids.Add(cell.gridID)) throw new InvalidDataException($"cell {cell.gridID} is stored twice");
            cell.position = new Vector3(r.F32(), r.F32(), r.F32());
            cell.radius = r.F32();
            int items = r.U16();
            for (int i = 0; i < items; i++)
            {
                var item = new InstancingItem { mesh = r.Refs<Mesh>(refs), mat = r.Refs<Material>(refs) };
                int n = r.Count(int.MaxValue / 64, "instances");
                instances += n;
                if (instances > MaxInstances) throw new InvalidDataException($"more than {MaxInstances} instances");
                r.Need((long)n * 64);
                var m = new Matrix4x4[n];
                for (int k = 0; k < n; k++)
                {
                    ref var x = ref m[k];
                    x.m00 = r.F32(); x.m01 = r.F32(); x.m02 = r.F32(); x.m03 = r.F32();
                    x.m10 = r.F32(); x.m11 = r.F32(); x.m12 = r.F32(); x.m13 = r.F32();
                    x.m20 = r.F32(); x.m21 = r.F32(); x.m22 = r.F32(); x.m23 = r.F32();
                    x.m30 = r.F32(); x.m31 = r.F32(); x.m32 = r.F32(); x.m33 = r.F32();
                }
                item.matrixArr = m;
                byte hasLightmap = r.U8();
                if (hasLightmap > 1) throw new InvalidDataException("bad lightmap flag " + hasLightmap);
                var st = new Vector4[n];
                if (hasLightmap == 1)
                {
                    r.Need((long)n * 16);
                    for (int k = 0; k < n; k++) st[k] = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
                }
                else Array.Fill(st, new Vector4(1, 1, 0, 0));
                item.lightmapArr = st;
                cell.instanceList.Add(item);
            }
            cells.Add(cell);
        }
        if (!r.AtEnd) throw new InvalidDataException("bytes after the last cell");
        return cells;
    }

    /// <summary>
    /// Templates carry the component as "GrassInstancing" with the fields "cells" (a reference to a cell file),
    /// "m_AutoUseMainCamera" and "BoundingDistances".
    /// </summary>
    internal static void RegisterTemplateReader() =>
        TemplateComponents.Register<GrassInstancing>(nameof(GrassInstancing), static (g, r) =>
        {
            var f = r.Fields;
            g.m_AutoUseMainCamera = f.GetBool("m_AutoUseMainCamera", g.m_AutoUseMainCamera);
            if (f.TryGetRaw("BoundingDistances", out var d) && d.ValueKind == JsonValueKind.Array)
                g.BoundingDistances = d.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Number).Select(e => (float)e.GetDouble()).ToList();
            if (!f.TryGetRaw("cells", out var cellsRef)) return;
            if (f.ObjectOf<TextAsset>(cellsRef) is not { } file)
            {
                EngineLog.LogWarning("GrassInstancing: the cell file is missing or not a bytes asset");
                return;
            }
            try
            {
                g.mGridList = Read(file.Bytes, (bundle, asset) => f.ObjectOf<EngineObject>(RefElement(bundle, asset)));
            }
            catch (InvalidDataException e)
            {
                EngineLog.LogError($"GrassInstancing: cell file \"{file.Name}\": {e.Message}");
            }
        });

    static JsonElement RefElement(string bundle, string asset)
    {
        var o = new Dictionary<string, string> { ["asset"] = asset };
        if (bundle.Length > 0) o["bundle"] = bundle;
        return JsonSerializer.SerializeToElement(o);
    }

    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        int _at;

        public readonly bool AtEnd => _at == _data.Length;

        public readonly void Need(long bytes)
        {
            if (bytes > _data.Length - _at) throw new InvalidDataException("the file ends early");
        }

        public void Skip(int n)
        {
            Need(n);
            _at += n;
        }

        ReadOnlySpan<byte> Take(int n)
        {
            Need(n);
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float F32()
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            return float.IsFinite(f) ? f : throw new InvalidDataException("a number that is not finite");
        }

        public int Count(int max, string what)
        {
            uint n = U32();
            return n <= max ? (int)n : throw new InvalidDataException($"{n} {what}; at most {max}");
        }

        public string Text() => Encoding.UTF8.GetString(Take(U16()));

        public T?[] Refs<T>(EngineObject?[] refs) where T : EngineObject
        {
            int levels = U8();
            if (levels > MaxLevels) throw new InvalidDataException($"{levels} levels; at most {MaxLevels}");
            var a = new T?[levels];
            for (int i = 0; i < levels; i++)
            {
                uint k = U32();
                if (k >= refs.Length) throw new InvalidDataException($"reference {k} of {refs.Length}");
                a[i] = refs[k] as T;
            }
            return a;
        }
    }
}
