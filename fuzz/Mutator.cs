/*
 * Derives parser inputs from seed files by random splicing and editing. Next copies a seed, may
 * join it to the tail of another, applies Mutate several times and cuts the result to the size
 * limit. All choices come from one seeded generator, so the sequence repeats only if the corpus,
 * the dictionary and the order of draws stay the same.
 */
using System.Text;

namespace Fuzz;

/// <summary>
/// Makes inputs from a seed corpus: each input is a seed (or a splice of two) with 1 to 8
/// mutations: bit flips, interesting bytes, inserted, deleted or repeated runs, tokens of the
/// target's dictionary, truncation. The same seed number gives the same inputs.
/// </summary>
public sealed class Mutator(IReadOnlyList<byte[]> corpus, IReadOnlyList<byte[]> dictionary, int seed, int maxBytes)
{
    private static readonly byte[] s_interesting = [0, 1, 0x7F, 0x80, 0xFF, 0xFE, 0xC0, 0xED, 0xF4, (byte)'"', (byte)'\\', (byte)'{', (byte)'[', (byte)',', (byte)'\n', (byte)'\r', (byte)'0', (byte)'-'];

    private readonly Random m_random = new(seed);

    public byte[] Next()
    {
        // Works on a copy, so the corpus entry stays intact. The corpus must not be empty.
        var data = new List<byte>(corpus[m_random.Next(corpus.Count)]);
        if (m_random.Next(16) == 0 && corpus.Count > 1)
        {
            byte[] other = corpus[m_random.Next(corpus.Count)];
            // Keeps the bytes before cut and appends other from from onward: 10 bytes cut at 4,
            // plus 6 bytes taken from 2, give 8.
            int cut = data.Count == 0 ? 0 : m_random.Next(data.Count);
            int from = other.Length == 0 ? 0 : m_random.Next(other.Length);
            data.RemoveRange(cut, data.Count - cut);
            data.AddRange(other.AsSpan(from).ToArray());
        }
        int n = 1 + m_random.Next(8);
        for (int i = 0; i < n; i++)
            Mutate(data);
        // Trimmed only after all mutations, so the list can exceed the limit meanwhile.
        if (data.Count > maxBytes)
            data.RemoveRange(maxBytes, data.Count - maxBytes);
        return data.ToArray();
    }

    private void Mutate(List<byte> d)
    {
        int at = d.Count == 0 ? 0 : m_random.Next(d.Count);
        // Operation 8 is drawn only when there are tokens. A case whose guard fails falls to
        // default, which inserts a random byte, so an empty input can grow again.
        switch (m_random.Next(dictionary.Count > 0 ? 9 : 8))
        {
            case 0 when d.Count > 0: d[at] ^= (byte)(1 << m_random.Next(8)); break;
            case 1 when d.Count > 0: d[at] = s_interesting[m_random.Next(s_interesting.Length)]; break;
            case 2 when d.Count > 0: d[at] = (byte)m_random.Next(256); break;
            case 3: d.Insert(at, s_interesting[m_random.Next(s_interesting.Length)]); break;
            case 4 when d.Count > 0: d.RemoveRange(at, Math.Min(d.Count - at, 1 + m_random.Next(16))); break;
            case 5 when d.Count > 0:
            {
                int len = Math.Min(d.Count - at, 1 + m_random.Next(64));
                var run = d.GetRange(at, len);
                // Usually 1 to 4 extra copies, but one time in eight up to 200.
                int times = 1 + m_random.Next(m_random.Next(8) == 0 ? 200 : 4);
                for (int k = 0; k < times; k++) d.InsertRange(at, run);
                break;
            }
            case 6 when d.Count > 0: d.RemoveRange(at, d.Count - at); break;
            case 7 when d.Count >= 4:
            {
                // A little-endian integer field set to an edge value.
                int[] edges = [0, -1, 1, int.MaxValue, int.MinValue, 0x10000, 255, 256, 65535];
                int v = edges[m_random.Next(edges.Length)];
                // At most Count - 4, so all four bytes fit.
                int p = m_random.Next(d.Count - 3);
                for (int k = 0; k < 4; k++) d[p + k] = (byte)(v >> (8 * k));
                break;
            }
            case 8: d.InsertRange(at, dictionary[m_random.Next(dictionary.Count)]); break;
            default: d.Insert(at, (byte)m_random.Next(256)); break;
        }
    }

    public static byte[][] Tokens(params string[] tokens) => tokens.Select(Encoding.UTF8.GetBytes).ToArray();
}
