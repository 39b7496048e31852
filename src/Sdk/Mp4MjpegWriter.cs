/*
 * Streams JPEG pictures into an MP4 container without holding them in memory. The constructor
 * writes the file type box and an open "mdat" header, WriteSample appends picture bytes while
 * noting size, offset and slot, and Finish patches the "mdat" size and appends the "moov" index
 * built from those notes. The nested Box class assembles index boxes from the inside out. Call
 * WriteSample with growing slots, then Finish, then Dispose; the output must be seekable and start
 * at position 0, since offsets are counted from there.
 */
using System.Buffers.Binary;
using System.Text;

namespace V3D.Sdk;

/// <summary>
/// Writes one video track of JPEG pictures (Motion-JPEG, sample entry "jpeg") into an MP4 file: the
/// header, then the pictures as they come, each its own chunk, then the index box at the end. Sample
/// durations are counted in frame slots of a fixed rate, so a slow game repeats a picture for longer.
/// </summary>
public sealed class Mp4MjpegWriter : IDisposable
{
    const uint MovieTimescale = 1000;

    readonly Stream _out;
    readonly int _width, _height, _fps;
    /// <summary>
    /// _sizes, _offsets and _slots run in parallel: index i in each describes picture i, and
    /// WriteSample extends them together.
    /// </summary>
    readonly List<uint> _sizes = new();
    readonly List<long> _offsets = new();
    readonly List<long> _slots = new();
    readonly long _mdatStart;
    /// <summary>
    /// Bytes appended so far, which doubles as the file offset of the next write. The size patch in
    /// Finish bypasses Write so that this count stays true.
    /// </summary>
    long _position;
    bool _finished;

    public Mp4MjpegWriter(Stream output, int width, int height, int framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The sample entry stores width and height in 16 bits and the track header shifts them
        // left by 16, so 65535 is the largest value that fits both.
        if (width is <= 0 or > 65535 || height is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        if (framesPerSecond is <= 0 or > 240) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        _out = output;
        _width = width;
        _height = height;
        _fps = framesPerSecond;

        var ftyp = new Box("ftyp");
        ftyp.Tag("isom").U32(512).Tag("isom").Tag("iso2").Tag("mp41");
        Write(ftyp.Finish());
        _mdatStart = _position;
        // "mdat" with a 64-bit size, filled in at the end.
        Span<byte> head = stackalloc byte[16];
        // A 32-bit size of 1 tells readers that the real size follows the type as 64 bits. With
        // the 28-byte "ftyp" before it, this header covers bytes 28 to 43 and the first picture
        // starts at 44.
        BinaryPrimitives.WriteUInt32BigEndian(head, 1);
        Encoding.ASCII.GetBytes("mdat", head[4..]);
        Write(head);
    }

    public int SampleCount => _sizes.Count;

    /// <summary>Appends one picture shown from frame slot <paramref name="slot"/> (slots grow strictly).</summary>
    public void WriteSample(ReadOnlySpan<byte> jpeg, long slot)
    {
        if (_finished) throw new InvalidOperationException("the file is finished");
        if (jpeg.IsEmpty) throw new ArgumentException("empty picture", nameof(jpeg));
        if (_slots.Count > 0 && slot <= _slots[^1]) throw new ArgumentOutOfRangeException(nameof(slot), "frame slots must grow");
        // Must be taken before Write moves _position, as it is where this picture begins.
        _offsets.Add(_position);
        _sizes.Add((uint)jpeg.Length);
        _slots.Add(slot);
        Write(jpeg);
    }

    /// <summary>Writes the index; the last picture lasts until <paramref name="endSlot"/> (at least one slot).</summary>
    public void Finish(long endSlot)
    {
        if (_finished) return;
        _finished = true;
        // Includes the 16-byte header: pictures of 1000 and 2000 bytes give 3016.
        long mdatSize = _position - _mdatStart;
        long end = _position;
        _out.Position = _mdatStart + 8;
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(size, mdatSize);
        _out.Write(size);
        // Back to the end before the index is appended; otherwise it would overwrite the first
        // pictures.
        _out.Position = end;
        Write(BuildMoov(endSlot));
        _out.Flush();
    }

    void Write(ReadOnlySpan<byte> bytes)
    {
        _out.Write(bytes);
        _position += bytes.Length;
    }

    byte[] BuildMoov(long endSlot)
    {
        int n = _sizes.Count;
        var durations = new uint[n];
        for (int i = 0; i < n; i++)
        {
            // A picture lasts until the next one's slot: slots 0, 2, 3 with endSlot 5 give 2, 1
            // and 2. Just the differences matter, so a recording whose first slot is 10 still
            // starts at time zero.
            long next = i + 1 < n ? _slots[i + 1] : Math.Max(endSlot, _slots[i] + 1);
            durations[i] = (uint)Math.Clamp(next - _slots[i], 1, uint.MaxValue);
        }
        ulong mediaDuration = 0;
        foreach (var d in durations) mediaDuration += d;
        // One media tick equals one frame slot, so durations need no conversion there. The movie
        // header counts in thousandths: 5 slots at 30 per second become 5 * 1000 / 30 = 166.
        uint mediaTimescale = (uint)_fps;
        uint movieDuration = (uint)Math.Min(uint.MaxValue, mediaDuration * MovieTimescale / mediaTimescale);

        var mvhd = new Box("mvhd").U32(0).U32(0).U32(0).U32(MovieTimescale).U32(movieDuration)
            .U32(0x00010000).U16(0x0100).Zero(10).Matrix().Zero(24).U32(2);

        // Flags 3 mark the track as enabled and used in the movie. Width and height are 16.16
        // fixed point, hence the shifts.
        var tkhd = new Box("tkhd").U32(3).U32(0).U32(0).U32(1).U32(0).U32(movieDuration)
            .Zero(8).U16(0).U16(0).U16(0).U16(0).Matrix().U32((uint)_width << 16).U32((uint)_height << 16);

        var mdhd = new Box("mdhd").U32(0).U32(0).U32(0).U32(mediaTimescale).U32((uint)Math.Min(uint.MaxValue, mediaDuration))
            .U16(0x55C4).U16(0);
        var hdlr = new Box("hdlr").U32(0).U32(0).Tag("vide").Zero(12).Bytes(Encoding.ASCII.GetBytes("VideoHandler\0"));
        var vmhd = new Box("vmhd").U32(1).Zero(8);
        // Flag 1 says that the media data lies in this same file, so no address follows.
        var url = new Box("url ").U32(1);
        var dref = new Box("dref").U32(0).U32(1).Child(url);
        var dinf = new Box("dinf").Child(dref);

        var entry = new Box("jpeg").Zero(6).U16(1).Zero(16).U16((ushort)_width).U16((ushort)_height)
            .U32(0x00480000).U32(0x00480000).U32(0).U16(1);
        // A fixed 32-byte field holding a length byte, then the text, then zero padding; the label
        // may therefore have at most 31 characters.
        var name = new byte[32];
        var label = Encoding.ASCII.GetBytes("Photo - JPEG");
        name[0] = (byte)label.Length;
        label.CopyTo(name, 1);
        entry.Bytes(name).U16(0x18).U16(0xFFFF);
        var stsd = new Box("stsd").U32(0).U32(1).Child(entry);

        // Runs of equal durations.
        var stts = new Box("stts").U32(0);
        var runs = new List<(uint Count, uint Delta)>();
        foreach (var d in durations)
        {
            // Durations 1, 1, 2 become the runs (2, 1) and (1, 2), which keeps the table short
            // when the frame rate is steady.
            if (runs.Count > 0 && runs[^1].Delta == d) runs[^1] = (runs[^1].Count + 1, d);
            else runs.Add((1, d));
        }
        stts.U32((uint)runs.Count);
        foreach (var (count, delta) in runs) stts.U32(count).U32(delta);

        var stsc = new Box("stsc").U32(0).U32(n > 0 ? 1u : 0u);
        // One entry covers the whole file: from chunk 1 on, each chunk holds one sample that uses
        // description 1.
        if (n > 0) stsc.U32(1).U32(1).U32(1);
        // The zero after the version field means that there is no common sample size, so a size
        // per picture follows.
        var stsz = new Box("stsz").U32(0).U32(0).U32((uint)n);
        foreach (var s in _sizes) stsz.U32(s);
        // Offsets only grow, so the last one decides whether the table needs 64-bit entries.
        bool wide = n > 0 && _offsets[^1] > uint.MaxValue;
        var stco = new Box(wide ? "co64" : "stco").U32(0).U32((uint)n);
        foreach (var o in _offsets)
        {
            if (wide) stco.U64((ulong)o);
            else stco.U32((uint)o);
        }
        var stbl = new Box("stbl").Child(stsd).Child(stts).Child(stsc).Child(stsz).Child(stco);
        var minf = new Box("minf").Child(vmhd).Child(dinf).Child(stbl);
        var mdia = new Box("mdia").Child(mdhd).Child(hdlr).Child(minf);
        var trak = new Box("trak").Child(tkhd).Child(mdia);
        return new Box("moov").Child(mvhd).Child(trak).Finish();
    }

    /// <summary>
    /// Closes the stream without writing the index, so Finish has to come first for a playable
    /// file.
    /// </summary>
    public void Dispose() => _out.Dispose();

    /// <summary>A box being built: its payload grows, its size is written last.</summary>
    sealed class Box
    {
        readonly MemoryStream _body = new();
        readonly string _type;

        public Box(string type) => _type = type;

        public Box U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); _body.Write(b); return this; }
        public Box U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); _body.Write(b); return this; }
        public Box U64(ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64BigEndian(b, v); _body.Write(b); return this; }
        public Box Tag(string fourCc) { _body.Write(Encoding.ASCII.GetBytes(fourCc)); return this; }
        public Box Zero(int count) { for (int i = 0; i < count; i++) _body.WriteByte(0); return this; }
        public Box Bytes(byte[] bytes) { _body.Write(bytes); return this; }
        /// <summary>
        /// Copies the child's finished bytes, so whatever is added to the child afterwards does not
        /// reach the parent.
        /// </summary>
        public Box Child(Box child) { _body.Write(child.Finish()); return this; }

        /// <summary>The unit matrix in 16.16 and 2.30 fixed point.</summary>
        public Box Matrix() => U32(0x00010000).U32(0).U32(0).U32(0).U32(0x00010000).U32(0).U32(0).U32(0).U32(0x40000000);

        /// <summary>
        /// The size counts its own 4 bytes and the 4 of the type: "url " with a 4-byte payload
        /// gives 12.
        /// </summary>
        public byte[] Finish()
        {
            var bytes = new byte[8 + _body.Length];
            BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)bytes.Length);
            Encoding.ASCII.GetBytes(_type, bytes.AsSpan(4));
            _body.ToArray().CopyTo(bytes, 8);
            return bytes;
        }
    }
}
