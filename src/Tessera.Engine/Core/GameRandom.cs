namespace Tessera.Engine.Core;

/// <summary>The engine's random ranges; seedable so tests can repeat a run.</summary>
public sealed class GameRandom(int? seed = null)
{
    // 2^24 steps: every step is exact in single precision, so both ends are as likely as any other value.
    private const int FloatSteps = 1 << 24;

    private readonly Random _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        var step = _random.Next(0, FloatSteps + 1);
        if (step == FloatSteps)
        {
            return max;
        }

        return min + ((max - min) * (step / (float)FloatSteps));
    }
}
