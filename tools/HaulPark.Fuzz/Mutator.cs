using System.Text;

namespace HaulPark.Fuzz;

/// <summary>
/// Deterministic mutations of seed files, for a short fuzz run without an external fuzzer: bit
/// flips, cut, repeated and spliced chunks, and numbers swapped for the values that break readers
/// (1e30, NaN, -0, past int range). The same seed always gives the same inputs.
/// </summary>
public sealed class Mutator(ulong seed)
{
    private ulong _state = seed;

    private static readonly string[] Interesting =
    [
        "1e30", "-1e30", "1e400", "NaN", "-0", "0", "-1", "2147483648", "9999999999999999999", "\"\"", "null", "[]", "{}", "true",
        "\"x\"", "0.0000001", "[[[[[[[[[[[[[[[[[[[[", "\u0000", "\uFFFF", "١٢", "\n", "#", "key", "tap", "autopilot", "on",
    ];

    private ulong Next()
    {
        // splitmix64: small, fast and the same everywhere.
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private int Below(int n) => n <= 0 ? 0 : (int)(Next() % (ulong)n);

    /// <summary>One mutated input from <paramref name="seeds"/>: one to four edits of a seed, sometimes spliced with another.</summary>
    public byte[] Mutate(IReadOnlyList<byte[]> seeds)
    {
        var data = new List<byte>(seeds[Below(seeds.Count)]);
        var edits = 1 + Below(4);
        for (var e = 0; e < edits; e++)
        {
            var at = Below(data.Count + 1);
            switch (Below(7))
            {
                case 0 when data.Count > 0:
                    var i = Below(data.Count);
                    data[i] ^= (byte)(1 << Below(8));
                    break;
                case 1:
                    data.RemoveRange(at, Math.Min(Below(64) + 1, data.Count - at));
                    break;
                case 2:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Interesting[Below(Interesting.Length)]));
                    break;
                case 3 when data.Count > 0:
                    var from = Below(data.Count);
                    var chunk = data.GetRange(from, Math.Min(Below(128) + 1, data.Count - from));
                    data.InsertRange(at, chunk);
                    break;
                case 4:
                    var other = seeds[Below(seeds.Count)];
                    var start = Below(other.Length);
                    data.InsertRange(at, other.Skip(start).Take(Below(256) + 1));
                    break;
                case 5:
                    ReplaceNumber(data);
                    break;
                default:
                    if (data.Count > 0) data.RemoveRange(at == data.Count ? at - 1 : at, data.Count - (at == data.Count ? at - 1 : at));
                    break;
            }
        }
        return [.. data];
    }

    /// <summary>Swaps one number of the text for an interesting value.</summary>
    private void ReplaceNumber(List<byte> data)
    {
        var starts = new List<int>();
        for (var i = 0; i < data.Count; i++)
            if (data[i] is >= (byte)'0' and <= (byte)'9' && (i == 0 || data[i - 1] is < (byte)'0' or > (byte)'9'))
                starts.Add(i);
        if (starts.Count == 0) return;
        var s = starts[Below(starts.Count)];
        var end = s;
        while (end < data.Count && (data[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e')) end++;
        data.RemoveRange(s, end - s);
        data.InsertRange(s, Encoding.UTF8.GetBytes(Interesting[Below(6)]));
    }
}
