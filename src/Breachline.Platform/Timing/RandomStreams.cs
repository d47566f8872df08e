namespace Breachline.Platform.Timing;

/// <summary>
/// Seeded random sources. Game rules draw from <see cref="Rules"/>; anything that only changes
/// how things look or sound draws from <see cref="Cosmetic"/> or a named stream, so that adding
/// a particle never changes which chapter comes next.
/// </summary>
public sealed class RandomStreams
{
    private readonly Dictionary<string, Random> _named = new(StringComparer.Ordinal);

    public RandomStreams(int seed)
    {
        Seed = seed;
        Rules = new Random(Mix(seed, "rules"));
        Cosmetic = new Random(Mix(seed, "cosmetic"));
    }

    public int Seed { get; }
    public Random Rules { get; }
    public Random Cosmetic { get; }

    /// <summary>A stream of its own for one kind of draw (sound variants, particles, ...).</summary>
    public Random Stream(string name)
    {
        if (!_named.TryGetValue(name, out var r))
        {
            r = new Random(Mix(Seed, name));
            _named.Add(name, r);
        }
        return r;
    }

    /// <summary>Float in [min, max] (inclusive of both ends as far as float rounding goes).</summary>
    public static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    // FNV-1a over the name, folded with the seed: stable across runs and processes, unlike string.GetHashCode.
    private static int Mix(int seed, string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            h ^= (uint)seed * 2654435761u;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }
}
