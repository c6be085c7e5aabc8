namespace Tessera.Engine.Core;

/// <summary>The engine's random ranges; seedable so tests can repeat a run.</summary>
public sealed class GameRandom(int? seed = null)
{
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        // Next(0, int.MaxValue) / (int.MaxValue - 1) reaches 1 exactly, which NextSingle never does.
        var t = _random.Next(0, int.MaxValue) / (float)(int.MaxValue - 1);
        return min + ((max - min) * Math.Min(t, 1f));
    }
}
