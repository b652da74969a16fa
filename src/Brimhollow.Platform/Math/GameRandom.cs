namespace Brimhollow.Platform;

/// <summary>The scene's one seeded random source: the same seed gives the same run.</summary>
public sealed class GameRandom
{
    private Random _r;

    public GameRandom(int seed)
    {
        Seed = seed;
        _r = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _r = new Random(seed);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (float)_r.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_r.NextDouble();

    /// <summary>Uniform int in [min, max) — max is exclusive; returns min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : _r.Next(min, max);

    public double NextDouble() => _r.NextDouble();
}
