using System.Text;

namespace Norva.Testing;

/// <summary>
/// Seeded damage for robustness tests: valid inputs cut short, with bytes changed, with pieces of themselves or of
/// another valid input spliced in, and with tokens a reader may trip over inserted. The same seed gives the same inputs.
/// </summary>
public static class Mutations
{
    /// <summary><paramref name="count"/> damaged copies of the valid inputs, taken in turn.</summary>
    public static IEnumerable<byte[]> Of(int seed, int count, IReadOnlyList<byte[]> valid, IReadOnlyList<string> tokens = null)
    {
        var rng = new Random(seed);
        byte[][] tokenBytes = (tokens ?? Array.Empty<string>()).Select(Encoding.UTF8.GetBytes).ToArray();
        for (int i = 0; i < count; i++)
        {
            byte[] input = valid[i % valid.Count];
            int rounds = 1 + rng.Next(3);
            for (int r = 0; r < rounds; r++)
            {
                input = Mutate(rng, input, valid, tokenBytes);
            }
            yield return input;
        }
    }

    /// <summary>As <see cref="Of"/> for texts; the damaged bytes are read back as UTF-8 (bad sequences become U+FFFD).</summary>
    public static IEnumerable<string> OfText(int seed, int count, IReadOnlyList<string> valid, IReadOnlyList<string> tokens = null)
    {
        var rng = new Random(seed ^ 0x5eed);
        foreach (byte[] bytes in Of(seed, count, valid.Select(Encoding.UTF8.GetBytes).ToArray(), tokens))
        {
            string text = Encoding.UTF8.GetString(bytes);
            // a UTF-16 text can carry what no UTF-8 byte can: lone surrogates
            if (rng.Next(8) == 0 && text.Length > 0)
            {
                text = text.Insert(rng.Next(text.Length + 1), rng.Next(2) == 0 ? "\uD800" : "\uDFFF");
            }
            yield return text;
        }
    }

    private static byte[] Mutate(Random rng, byte[] input, IReadOnlyList<byte[]> pool, byte[][] tokens)
    {
        int kinds = tokens.Length > 0 ? 5 : 4;
        switch (rng.Next(kinds))
        {
            case 0:
                // cut short
                return input[..rng.Next(input.Length + 1)];
            case 1:
            {
                // a few bytes changed, single bits or whole bytes
                byte[] copy = (byte[])input.Clone();
                for (int k = 1 + rng.Next(4); k > 0 && copy.Length > 0; k--)
                {
                    int at = rng.Next(copy.Length);
                    copy[at] = rng.Next(2) == 0 ? (byte)(copy[at] ^ (1 << rng.Next(8))) : (byte)rng.Next(256);
                }
                return copy;
            }
            case 2:
            {
                // a piece of a valid input in place of a piece of this one
                byte[] donor = pool[rng.Next(pool.Count)];
                return Splice(rng, input, Piece(rng, donor));
            }
            case 3:
            {
                // a piece of this input repeated or dropped
                int from = rng.Next(input.Length + 1);
                int length = rng.Next(input.Length - from + 1);
                byte[] piece = input[from..(from + length)];
                return rng.Next(2) == 0 ? [.. input[..from], .. piece, .. input[from..]] : [.. input[..from], .. input[(from + length)..]];
            }
            default:
                return Splice(rng, input, tokens[rng.Next(tokens.Length)], replace: false);
        }
    }

    private static byte[] Piece(Random rng, byte[] donor)
    {
        int from = rng.Next(donor.Length + 1);
        return donor[from..(from + rng.Next(Math.Min(64, donor.Length - from) + 1))];
    }

    private static byte[] Splice(Random rng, byte[] input, byte[] piece, bool replace = true)
    {
        int at = rng.Next(input.Length + 1);
        int drop = replace ? rng.Next(Math.Min(64, input.Length - at) + 1) : 0;
        return [.. input[..at], .. piece, .. input[(at + drop)..]];
    }
}
