namespace Tessera.Engine.Timing;

/// <summary>Frame time. Scaled time follows <see cref="TimeScale"/>; real time does not.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float RealDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }

    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        RealDeltaTime = Math.Max(0, realSeconds);
        DeltaTime = RealDeltaTime * _timeScale;
        Time += DeltaTime;
        RealTime += RealDeltaTime;
        FrameCount++;
    }
}
