namespace NitroLaps.Engine.Core;

/// <summary>The host's random source; seedable so tests can replay a race exactly.</summary>
public sealed class GameRandom
{
    private System.Random _random;

    public GameRandom(int? seed = null) => _random = seed is { } s ? new System.Random(s) : new System.Random();

    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // NextDouble is [0,1); stretch by one ulp's worth so max itself can come out.
        var t = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    public float Value => Range(0f, 1f);
}

/// <summary>Static facade over the current host's random source.</summary>
public static class Rand
{
    public static int Range(int min, int max) => EngineHost.Current.Random.Range(min, max);

    public static float Range(float min, float max) => EngineHost.Current.Random.Range(min, max);
}
