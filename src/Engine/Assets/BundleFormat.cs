// Bundle container, version 1. All numbers little-endian. The bundle may sit behind any number of
// prefix bytes in its file; every position below is relative to the bundle's first byte (the byte
// offset the bundle is opened at).
//
//   header (24 bytes)
//     0  "V3DB"                magic
//     4  u16 version           1
//     6  u16 flags             0
//     8  u32 indexLength       bytes of the index block
//    12  u32 indexCrc          CRC-32 of the index block
//    16  u64 dataLength        bytes of the data area
//   index block (indexLength bytes)
//     str  bundle name
//     u32  dependency count, then that many str   (names of the bundles it was built against)
//     u32  entry count, then per entry:
//          str  name                             (unique in the bundle)
//          u8   kind                             (AssetKind)
//          u64  data offset                      (relative to the data area)
//          u32  length
//          u32  CRC-32 of the entry's bytes
//   data area (dataLength bytes): the entries' bytes, each inside the area
//
//   str = u16 byte count + UTF-8 bytes (at most 1024 bytes, not empty for names)
//
// Entry payloads by kind (documented with their decoders in AssetCodecs): textures PNG (or JPEG),
// materials, templates, shaders, descriptors and scenes JSON, meshes and navigation data binary,
// fonts TTF/OTF, audio WAV/OGG, text and bytes as they are.

using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace V3D.Engine.Assets;

/// <summary>What an entry of a bundle holds.</summary>
public enum AssetKind : byte
{
    Texture = 1,
    Material = 2,
    Template = 3,
    Mesh = 4,
    Font = 5,
    Text = 6,
    Audio = 7,
    NavMesh = 8,
    Shader = 9,
    Descriptor = 10,
    Scene = 11,
}

/// <summary>One named entry of a bundle's index.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, int Length, uint Crc);

/// <summary>The parsed index of a bundle, with the absolute file position of its data area.</summary>
public sealed class BundleIndex
{
    // Entry positions by name; null for a small index, which is searched in order.
    readonly Dictionary<string, int>? _byName;
    readonly BundleEntry[] _entries;

    /// <summary>Indexes of at most this many entries have no name table.</summary>
    internal const int ScannedEntries = 8;

    internal BundleIndex(string name, string[] dependencies, BundleEntry[] entries, Dictionary<string, int>? byName, long dataStart, long dataLength)
    {
        Name = name;
        Dependencies = dependencies;
        _entries = entries;
        DataStart = dataStart;
        DataLength = dataLength;
        _byName = byName;
    }

    public string Name { get; }
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>File position of the data area.</summary>
    public long DataStart { get; }
    public long DataLength { get; }

    /// <summary>The position of a named entry in <see cref="Entries"/>.</summary>
    public bool TryGetIndex(string name, out int index)
    {
        index = -1;
        if (name == null) return false;
        if (_byName != null) return _byName.TryGetValue(name, out index);
        index = Find(_entries, _entries.Length, name);
        return index >= 0;
    }

    /// <summary>The position of the first of the first <paramref name="count"/> entries named <paramref name="name"/>, or -1.</summary>
    internal static int Find(BundleEntry[] entries, int count, string name)
    {
        for (int i = 0; i < count; i++)
            if (string.Equals(entries[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool TryGet(string name, out BundleEntry entry)
    {
        if (TryGetIndex(name, out int i))
        {
            entry = _entries[i];
            return true;
        }
        entry = default;
        return false;
    }
}

public static class BundleFormat
{
    public const int HeaderSize = 24;
    public const ushort Version = 1;
    public const int MaxNameBytes = 1024;
    public const int MaxEntries = 1_000_000;
    public const int MaxIndexBytes = 256 << 20;
    public const int MaxEntryBytes = 1 << 30;
    const int PooledIndexBytes = 1 << 20;
    static ReadOnlySpan<byte> Magic => "V3DB"u8;

    /// <summary>UTF-8 that throws on bytes that are not UTF-8.</summary>
    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static bool IsKnownKind(AssetKind kind) => kind is >= AssetKind.Texture and <= AssetKind.Scene;

    /// <summary>True when the bytes start with a bundle header's magic and version.</summary>
    public static bool LooksLikeHeader(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 6 && bytes[..4].SequenceEqual(Magic) && BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]) == Version;

    /// <summary>Reads and checks the header and index of the bundle at <paramref name="offset"/>.</summary>
    /// <exception cref="InvalidDataException">Truncated, corrupt, or not a bundle at that offset.</exception>
    public static BundleIndex ReadIndex(SafeFileHandle file, long offset)
    {
        long fileLength = RandomAccess.GetLength(file);
        if (offset < 0 || offset > fileLength - HeaderSize)
            throw new InvalidDataException($"no bundle header at offset {offset} (file is {fileLength} bytes)");
        Span<byte> header = stackalloc byte[HeaderSize];
        ReadExactly(file, header, offset);
        var (indexLength, indexCrc, dataLength) = ReadHeader(header, offset, fileLength - offset - HeaderSize);
        // Usual indexes are read into a pooled buffer; a huge one is not kept by the pool.
        byte[]? rented = indexLength <= PooledIndexBytes ? ArrayPool<byte>.Shared.Rent((int)indexLength) : null;
        try
        {
            var index = (rented ?? new byte[indexLength]).AsSpan(0, (int)indexLength);
            ReadExactly(file, index, offset + HeaderSize);
            if (Crc32.Compute(index) != indexCrc) throw new InvalidDataException("bundle index is corrupt");
            return ParseIndex(index, offset + HeaderSize + indexLength, dataLength);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Reads and checks the header and index of a bundle held in memory.</summary>
    /// <exception cref="InvalidDataException">Truncated, corrupt, or not a bundle at that offset.</exception>
    public static BundleIndex ReadIndex(ReadOnlySpan<byte> bytes, int offset = 0)
    {
        if (offset < 0 || offset > bytes.Length - HeaderSize)
            throw new InvalidDataException($"no bundle header at offset {offset} ({bytes.Length} bytes)");
        var (indexLength, indexCrc, dataLength) = ReadHeader(bytes.Slice(offset, HeaderSize), offset, bytes.Length - offset - HeaderSize);
        var index = bytes.Slice(offset + HeaderSize, (int)indexLength);
        if (Crc32.Compute(index) != indexCrc) throw new InvalidDataException("bundle index is corrupt");
        return ParseIndex(index, offset + HeaderSize + indexLength, dataLength);
    }

    static (uint IndexLength, uint IndexCrc, long DataLength) ReadHeader(ReadOnlySpan<byte> header, long offset, long room)
    {
        if (!header[..4].SequenceEqual(Magic)) throw new InvalidDataException($"no bundle magic at offset {offset}");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw new InvalidDataException($"bundle version {version} is not supported");
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        if (indexLength > MaxIndexBytes || indexLength > room || dataLength > (ulong)(room - indexLength))
            throw new InvalidDataException("bundle is truncated");
        return (indexLength, indexCrc, (long)dataLength);
    }

    static BundleIndex ParseIndex(ReadOnlySpan<byte> b, long dataStart, long dataLength)
    {
        int p = 0;
        string name = ReadString(b, ref p, false);
        uint depCount = ReadU32(b, ref p);
        if (depCount > MaxEntries) throw new InvalidDataException("bundle index is corrupt");
        var deps = new string[depCount];
        for (int i = 0; i < deps.Length; i++) deps[i] = ReadString(b, ref p, false);
        uint count = ReadU32(b, ref p);
        // An entry takes at least a one-byte name and its 17 bytes of kind, offset, length and CRC.
        if (count > MaxEntries || count > (b.Length - p) / 20) throw new InvalidDataException("bundle index is corrupt");
        var entries = new BundleEntry[count];
        var byName = count > BundleIndex.ScannedEntries ? new Dictionary<string, int>((int)count, StringComparer.Ordinal) : null;
        for (int i = 0; i < entries.Length; i++)
        {
            string en = ReadString(b, ref p, false);
            if (byName != null ? !byName.TryAdd(en, i) : BundleIndex.Find(entries, i, en) >= 0)
                throw new InvalidDataException($"bundle lists \"{en}\" twice");
            if (p + 17 > b.Length) throw new InvalidDataException("bundle index is truncated");
            var kind = (AssetKind)b[p];
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(b[(p + 1)..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 9)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 13)..]);
            p += 17;
            if (len > MaxEntryBytes || off > (ulong)dataLength || len > (ulong)dataLength - off)
                throw new InvalidDataException($"entry \"{en}\" lies outside the data area");
            entries[i] = new BundleEntry(en, kind, (long)off, (int)len, crc);
        }
        if (p != b.Length) throw new InvalidDataException("bundle index has trailing bytes");
        return new BundleIndex(name, deps, entries, byName, dataStart, dataLength);
    }

    /// <summary>Reads an entry's bytes and checks its CRC.</summary>
    /// <exception cref="InvalidDataException">The bytes do not match the entry's CRC.</exception>
    public static byte[] ReadEntry(SafeFileHandle file, BundleIndex index, in BundleEntry entry)
    {
        var data = new byte[entry.Length];
        ReadExactly(file, data, index.DataStart + entry.Offset);
        if (Crc32.Compute(data) != entry.Crc) throw new InvalidDataException($"entry \"{entry.Name}\" is corrupt");
        return data;
    }

    /// <summary>CRC-32 of the whole bundle (header, index and data area).</summary>
    public static uint ComputeBundleCrc(SafeFileHandle file, long offset, BundleIndex index)
    {
        long end = index.DataStart + index.DataLength;
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            uint crc = 0;
            for (long pos = offset; pos < end;)
            {
                int n = (int)Math.Min(buffer.Length, end - pos);
                ReadExactly(file, buffer.AsSpan(0, n), pos);
                crc = Crc32.Append(crc, buffer.AsSpan(0, n));
                pos += n;
            }
            return crc;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long position)
    {
        while (buffer.Length > 0)
        {
            int n = RandomAccess.Read(file, buffer, position);
            if (n <= 0) throw new InvalidDataException("bundle is truncated");
            buffer = buffer[n..];
            position += n;
        }
    }

    static uint ReadU32(ReadOnlySpan<byte> b, ref int p)
    {
        if (p + 4 > b.Length) throw new InvalidDataException("bundle index is truncated");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(b[p..]);
        p += 4;
        return v;
    }

    static string ReadString(ReadOnlySpan<byte> b, ref int p, bool allowEmpty)
    {
        if (p + 2 > b.Length) throw new InvalidDataException("bundle index is truncated");
        int n = BinaryPrimitives.ReadUInt16LittleEndian(b[p..]);
        p += 2;
        if (n > MaxNameBytes || p + n > b.Length || (n == 0 && !allowEmpty))
            throw new InvalidDataException("bundle index is corrupt");
        string s;
        try { s = StrictUtf8.GetString(b.Slice(p, n)); }
        catch (DecoderFallbackException) { throw new InvalidDataException("bundle index holds a name that is not UTF-8"); }
        p += n;
        return s;
    }

    internal static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length == 0 || bytes.Length > MaxNameBytes)
            throw new ArgumentException($"a bundle name or entry name must be 1 to {MaxNameBytes} UTF-8 bytes: \"{s}\"");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }
}

/// <summary>Builds a bundle: named entries of a kind, written behind any number of prefix bytes.</summary>
public sealed class BundleWriter
{
    readonly List<(string Name, AssetKind Kind, byte[] Data)> _entries = new();
    readonly HashSet<string> _names = new(StringComparer.Ordinal);
    readonly List<string> _dependencies = new();

    public BundleWriter(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public IReadOnlyList<string> Dependencies => _dependencies;

    public void AddDependency(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a dependency needs a name", nameof(bundleName));
        if (bundleName == BundleName) throw new ArgumentException($"bundle \"{bundleName}\" cannot depend on itself");
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
    }

    public void Add(string name, AssetKind kind, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!BundleFormat.IsKnownKind(kind)) throw new ArgumentException($"unknown asset kind {(int)kind}", nameof(kind));
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an entry needs a name", nameof(name));
        if (data.Length > BundleFormat.MaxEntryBytes) throw new ArgumentException($"entry \"{name}\" is too large");
        if (!_names.Add(name)) throw new ArgumentException($"bundle \"{BundleName}\" already has an entry \"{name}\"");
        _entries.Add((name, kind, data));
    }

    /// <summary>Writes the bundle after <paramref name="prefix"/> (which may be empty).</summary>
    public void Write(Stream output, ReadOnlySpan<byte> prefix = default)
    {
        var indexStream = new MemoryStream();
        using (var w = new BinaryWriter(indexStream, Encoding.UTF8, true))
        {
            BundleFormat.WriteString(w, BundleName);
            w.Write((uint)_dependencies.Count);
            foreach (var d in _dependencies) BundleFormat.WriteString(w, d);
            w.Write((uint)_entries.Count);
            long offset = 0;
            foreach (var (name, kind, data) in _entries)
            {
                BundleFormat.WriteString(w, name);
                w.Write((byte)kind);
                w.Write((ulong)offset);
                w.Write((uint)data.Length);
                w.Write(Crc32.Compute(data));
                offset += data.Length;
            }
        }
        var index = indexStream.ToArray();
        long dataLength = 0;
        foreach (var e in _entries) dataLength += e.Data.Length;

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        "V3DB"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)index.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], Crc32.Compute(index));
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], (ulong)dataLength);

        output.Write(prefix);
        output.Write(header);
        output.Write(index);
        foreach (var e in _entries) output.Write(e.Data);
    }

    public byte[] ToArray(ReadOnlySpan<byte> prefix = default)
    {
        var ms = new MemoryStream();
        Write(ms, prefix);
        return ms.ToArray();
    }

    public void WriteFile(string path, ReadOnlySpan<byte> prefix = default)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(fs, prefix);
    }
}
