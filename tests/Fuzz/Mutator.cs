/*
 * Turns valid seed inputs into damaged ones. Next copies a random seed and applies a random number
 * of Mutate rounds to the copy, each round drawing one operation and one position. All choices
 * come from a single Random, so the order of the draws is part of the result: adding or removing
 * one changes the inputs that follow for the same seed. The seeds themselves are only read.
 */
using System.Text;

namespace V3D.Fuzz;

/// <summary>
/// Seeded mutations of valid inputs: bit flips, boundary bytes and integers, inserted, removed, repeated and
/// spliced runs, truncation, and for text inputs tokens that readers get wrong (lone surrogate escapes, "..",
/// separators, deep nesting, huge numbers). The same seed gives the same inputs.
/// </summary>
public sealed class Mutator
{
    static readonly byte[] Bytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'|', (byte)'\n', (byte)'/', (byte)'.', (byte)'"', (byte)'\\'];
    static readonly uint[] Ints = [0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x40000000, 16384, 16385];
    static readonly string[] Tokens =
    [
        "\\ud800", "\\udc00", "\\u0000", "..", "../", "..//", "/", "\\", ":", "|", "\n", "\r\n", "\"", "{", "}", "[", "]", ",",
        "1e400", "-1e400", "123456789012345678901234567890", "-0", "0.0000000000000000000001", "NaN", "null", "true",
        "\u00e9", "\uffff", "-1", "2147483648", "9223372036854775808", "C:", "file://", "%2e%2e",
    ];

    readonly Random _r;
    readonly bool _text;

    public Mutator(int seed, bool text)
    {
        _r = new Random(seed);
        _text = text;
    }

    public byte[] Next(IReadOnlyList<byte[]> seeds)
    {
        var data = new List<byte>(seeds[_r.Next(seeds.Count)]);
        // Half the time this gives 1 to 3 rounds, which keeps the input close to its seed, and
        // otherwise 1 to 12.
        int rounds = 1 + _r.Next(_r.Next(2) == 0 ? 3 : 12);
        for (int i = 0; i < rounds; i++) Mutate(data, seeds);
        return data.ToArray();
    }

    void Mutate(List<byte> d, IReadOnlyList<byte[]> seeds)
    {
        // Binary inputs draw operations 0 to 9; text inputs add tokens (10) and nesting (11). When
        // a case's guard fails, no case matches and the round changes nothing.
        int op = _r.Next(_text ? 12 : 10);
        // Points at an existing byte, so insertions land before it; in an empty list, 0 is still a
        // valid place to insert.
        int at = d.Count == 0 ? 0 : _r.Next(d.Count);
        switch (op)
        {
            case 0 when d.Count > 0:
                // Flips one bit: 0x41 with bit 3 becomes 0x49.
                d[at] ^= (byte)(1 << _r.Next(8));
                break;
            case 1 when d.Count > 0:
                d[at] = Bytes[_r.Next(Bytes.Length)];
                break;
            case 2 when d.Count >= 4:
            {
                // A boundary integer over 1, 2 or 4 bytes, either byte order.
                uint v = Ints[_r.Next(Ints.Length)];
                int width = 1 << _r.Next(3);
                // Moves the position back so the integer fits: with 10 bytes, at 9 and width 4 it
                // becomes 6. The guard of at least 4 bytes keeps it from going negative.
                at = Math.Min(at, d.Count - width);
                bool big = _r.Next(2) == 0;
                // 0x100 over two bytes is written as 01 00 in big and 00 01 in little order; over
                // one byte only its low 00 remains.
                for (int k = 0; k < width; k++)
                    d[at + k] = (byte)(v >> (8 * (big ? width - 1 - k : k)));
                break;
            }
            case 3:
            {
                int n = 1 + _r.Next(16);
                for (int k = 0; k < n; k++) d.Insert(at, (byte)_r.Next(256));
                break;
            }
            case 4 when d.Count > 0:
                // Removes up to an eighth of the data, cut off at the end: 1 to 100 bytes out of
                // 800, and exactly one when there are fewer than 16.
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + _r.Next(Math.Max(1, d.Count / 8))));
                break;
            case 5 when d.Count > 0:
            {
                // Repeat a run, sometimes many times (size claims that come true, bombs, long lines).
                int n = Math.Min(d.Count - at, 1 + _r.Next(64));
                var run = d.GetRange(at, n);
                // One time in four the run is inserted 1 to 200 times, adding at most 200 * 64 =
                // 12,800 bytes.
                int times = _r.Next(4) == 0 ? 1 + _r.Next(200) : 1;
                for (int k = 0; k < times; k++) d.InsertRange(at, run);
                break;
            }
            case 6 when d.Count > 0:
                // With at 0 this leaves nothing, which is why the other cases guard on the count.
                d.RemoveRange(at, d.Count - at); // truncation
                break;
            case 7:
            {
                // Splice a piece of another seed.
                var other = seeds[_r.Next(seeds.Count)];
                // The draw can also pick the seed this input came from. An empty one has to be
                // skipped, as there is no piece to take from it.
                if (other.Length == 0) break;
                int from = _r.Next(other.Length);
                int n = Math.Min(other.Length - from, 1 + _r.Next(256));
                d.InsertRange(at, other.AsSpan(from, n).ToArray());
                break;
            }
            case 8 when d.Count > 1:
            {
                int a = _r.Next(d.Count), b = _r.Next(d.Count);
                (d[a], d[b]) = (d[b], d[a]);
                break;
            }
            case 9 when d.Count > 0:
            {
                int n = Math.Min(d.Count - at, 1 + _r.Next(32));
                for (int k = 0; k < n; k++) d[at + k] = (byte)_r.Next(256);
                break;
            }
            case 10:
                d.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[_r.Next(Tokens.Length)]));
                break;
            case 11:
            {
                // Deep nesting around a piece.
                int depth = _r.Next(4) == 0 ? 2000 : 1 + _r.Next(80);
                bool arr = _r.Next(2) == 0;
                var open = Encoding.UTF8.GetBytes(arr ? "[" : "{\"k\":");
                var close = Encoding.UTF8.GetBytes(arr ? "]" : "}");
                // Wraps the whole input, not the position drawn: three array levels around x give
                // [[[x]]]. The brackets stay balanced, so valid JSON stays valid and only its
                // depth grows.
                for (int k = 0; k < depth; k++) { d.InsertRange(0, open); d.AddRange(close); }
                break;
            }
        }
    }
}
