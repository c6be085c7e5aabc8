using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Feedback.Feedbacks;

namespace Tessera.Feedback;

/// <summary>
/// Plays a list of feedbacks together, each after its own delay, in scaled time (or real time with
/// <see cref="UnscaledTime"/>). Playing again while playing starts over from the beginning.
/// </summary>
public sealed class FeedbackPlayer : Component, IFrameUpdate
{
    public List<FeedbackStep> Feedbacks = [];
    public bool UnscaledTime;

    [Runtime] public bool IsInitialized;

    private float _elapsed;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds from play until the last feedback ends.</summary>
    public float TotalDuration
    {
        get
        {
            var total = 0f;
            foreach (var feedback in Feedbacks)
            {
                total = Math.Max(total, feedback.EndTime);
            }

            return total;
        }
    }

    public T? Find<T>() where T : FeedbackStep
    {
        foreach (var feedback in Feedbacks)
        {
            if (feedback is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Prepares the feedbacks. Without <paramref name="force"/> it does nothing while playing or once done.</summary>
    public void Initialize(bool force = false)
    {
        if (!force && (IsPlaying || IsInitialized))
        {
            return;
        }

        foreach (var feedback in Feedbacks)
        {
            feedback.Initialize();
        }

        IsInitialized = true;
    }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Initialize();
        _elapsed = 0;
        foreach (var feedback in Feedbacks)
        {
            feedback.Reset();
        }

        IsPlaying = true;
        Host.RegisterFrameUpdate(this);
        Advance(0);
    }

    public void Stop()
    {
        IsPlaying = false;
        Object.Host?.UnregisterFrameUpdate(this);
    }

    void IFrameUpdate.FrameUpdate(float deltaTime, float realDeltaTime) => Advance(UnscaledTime ? realDeltaTime : deltaTime);

    private void Advance(float delta)
    {
        if (!IsPlaying)
        {
            return;
        }

        _elapsed += delta;
        var running = false;
        foreach (var feedback in Feedbacks)
        {
            if (feedback.HasEnded)
            {
                continue;
            }

            if (_elapsed < feedback.Delay)
            {
                running = true;
                continue;
            }

            if (!feedback.HasBegun)
            {
                feedback.HasBegun = true;
                feedback.Begin();
            }

            var progress = feedback.Duration <= 0 ? 1f : Math.Clamp((_elapsed - feedback.Delay) / feedback.Duration, 0f, 1f);
            if (progress < 1f)
            {
                feedback.Apply(Easing.Apply(feedback.Easing, progress));
                running = true;
            }
            else
            {
                feedback.HasEnded = true;
                feedback.End();
            }

            // A feedback may have destroyed this player's object.
            if (Object.IsDestroyed)
            {
                Stop();
                return;
            }
        }

        if (!running)
        {
            Stop();
        }
    }

    protected override void OnDisabled() => Stop();
}
