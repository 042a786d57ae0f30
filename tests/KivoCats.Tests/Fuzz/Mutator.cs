using System.Text;

namespace KivoCats.Tests.Fuzz;

/// <summary>
/// Makes hostile variants of good inputs: flipped bits, bytes set to edge values, runs inserted, deleted,
/// repeated or taken from another input, cuts, and for text the tokens that broke readers before (huge and
/// negative numbers, NaN, nulls, deep nesting). One seed gives the same sequence every time.
/// </summary>
internal sealed class Mutator(int seed, IReadOnlyList<byte[]> corpus)
{
    private static readonly string[] Tokens =
    [
        "1e308", "-1e308", "1e39", "-1", "0", "-0", "NaN", "\"NaN\"", "Infinity", "99999999999999999999", "2147483648",
        "-2147483649", "null", "true", "[]", "{}", "\"\"", "\"\\u0000\"", "\"\\ud800\"", ",", ":", "\"", "{\"a\":", "[[[[[[[[[[[[",
        "]]]]]]]]", "\"ints\"", "\"floats\"", "\"strings\"", "\"format\"", "\"check\"", "\"songs\"", "\"price\"", "\"items\"",
    ];

    private static readonly byte[] Edges = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, 0x90, 0xFF, 0x2F, (byte)'{', (byte)'"'];

    private readonly Random random = new(seed);

    public byte[] Next()
    {
        var input = new List<byte>(corpus[random.Next(corpus.Count)]);
        var steps = 1 + random.Next(random.Next(4) == 0 ? 16 : 4);
        for (var i = 0; i < steps; i++)
        {
            Mutate(input);
        }
        return input.ToArray();
    }

    private void Mutate(List<byte> b)
    {
        if (b.Count == 0)
        {
            b.AddRange(Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
            return;
        }
        var at = random.Next(b.Count);
        switch (random.Next(9))
        {
            case 0:
                b[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                b[at] = Edges[random.Next(Edges.Length)];
                break;
            case 2:
                b.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                break;
            case 3:
                b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(64)));
                break;
            case 4:
                var length = Math.Min(b.Count - at, 1 + random.Next(256));
                var run = b.GetRange(at, length);
                for (var n = random.Next(1, 8); n > 0; n--)
                {
                    b.InsertRange(at, run);
                }
                break;
            case 5:
                var other = corpus[random.Next(corpus.Count)];
                var from = random.Next(other.Length);
                b.InsertRange(at, other.Skip(from).Take(1 + random.Next(512)));
                break;
            case 6:
                b.RemoveRange(at, b.Count - at);
                break;
            case 7:
                // A number or a word of a text: replaced by a token.
                var end = at;
                while (end < b.Count && (char.IsLetterOrDigit((char)b[end]) || b[end] is (byte)'.' or (byte)'-' or (byte)'+'))
                {
                    end++;
                }
                b.RemoveRange(at, end - at);
                b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                break;
            default:
                // Big-endian lengths and counts of binary formats: a value at the edge.
                var value = random.Next(4) switch { 0 => 0u, 1 => 0xFFFFFFFFu, 2 => 0x7FFFFFFFu, _ => (uint)random.Next() };
                for (var k = 0; k < 4 && at + k < b.Count; k++)
                {
                    b[at + k] = (byte)(value >> (24 - 8 * k));
                }
                break;
        }
    }
}
