using System.Buffers.Binary;

namespace V3D.Native;

/// <summary>
/// The wire format of game-server connections, spoken by the network module and by the game server.
///
/// A connection is a stream of frames, each:
///   u32 little-endian  payload length in bytes (at most <see cref="MaxPayload"/>, 1 MiB by default)
///   i32 little-endian  command number
///   payload
/// A length above the bound (a length with its top bit set reads as negative and is above it too)
/// closes the connection with a log line: nothing after it can be trusted.
///
/// The payload of a command with a registered protocol holds its fields in the order of registration,
/// with no padding and no field names:
///   int8 uint8 int16 uint16 int32 uint32 int64 uint64   two's complement, little-endian
///   float double                                         IEEE 754, little-endian
///   bool                                                 one byte, 0 or 1 (any non-zero reads as true)
///   string bytes                                         u32 little-endian byte count, then the bytes (text is UTF-8)
///   T[]                                                  u32 little-endian element count, then the elements
///   a registered protocol                                its fields, inline
/// A payload that does not hold exactly its protocol's fields closes the connection. Commands without a
/// protocol travel as raw bytes.
/// </summary>
public static class NetFrame
{
    public const int HeaderSize = 8;

    /// <summary>Default bound of a payload.</summary>
    public const int DefaultMaxPayload = 1 << 20;

    /// <summary>Bound of a payload, for both directions; set before connections open.</summary>
    public static int MaxPayload { get; set; } = DefaultMaxPayload;

    public static void WriteHeader(Span<byte> destination, int cmd, int payloadLength)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, (uint)payloadLength);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], cmd);
    }

    /// <summary>The payload length of the header at the start of <paramref name="source"/>, as sent (unchecked).</summary>
    public static uint ReadLength(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadUInt32LittleEndian(source);

    public static int ReadCmd(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt32LittleEndian(source[4..]);

    /// <summary>One whole frame.</summary>
    public static byte[] Build(int cmd, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[HeaderSize + payload.Length];
        WriteHeader(frame, cmd, payload.Length);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>Why a header's length is refused, or null when it is within the bound.</summary>
    public static string? CheckLength(uint length, int maxPayload) =>
        length > (uint)maxPayload
            ? (int)length < 0
                ? $"frame length {(int)length} is negative"
                : $"frame length {length} exceeds the bound of {maxPayload} bytes"
            : null;
}
