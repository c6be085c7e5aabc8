/*
 * Runs a list of feedback steps side by side on one clock. Play clears the steps' flags, prepares
 * them once, registers for frame updates and advances by zero; each frame then adds its delta in
 * Advance. There a step waits out its delay, begins, receives eased progress and ends, with its
 * own flags recording how far it has come. When no step is waiting or running, Stop unregisters
 * the player.
 */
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
        // Steps overlap, so this is the latest end, not a sum: ends at 1 and 0.8 seconds give 1.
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

    /// <summary>
    /// Returns the first match in list order, or null.
    /// </summary>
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
            if (!feedback.HasFailed)
            {
                Run(feedback, Phase.Initialize);
            }
        }

        // Later plays skip preparation, so steps keep the starting state they first recorded
        // unless a caller forces it.
        IsInitialized = true;
    }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var feedback in Feedbacks)
        {
            // Flags are cleared before Initialize because it passes over failed steps.
            feedback.Reset();
        }

        Initialize();
        _elapsed = 0;

        IsPlaying = true;
        // Registration comes before the first advance, which may already finish everything and
        // unregister; the reverse order would leave a finished player registered.
        Host.RegisterFrameUpdate(this);
        Advance(0);
    }

    /// <summary>
    /// Steps stay as they are when stopped early: their End is not called.
    /// </summary>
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
            if (feedback.HasEnded || feedback.HasFailed)
            {
                continue;
            }

            // A waiting step counts as running, otherwise the player would stop before its delay
            // is over.
            if (_elapsed < feedback.Delay)
            {
                running = true;
                continue;
            }

            if (!feedback.HasBegun)
            {
                feedback.HasBegun = true;
                if (!Run(feedback, Phase.Begin))
                {
                    continue;
                }
            }

            // With a delay of 0.5 and a duration of 2, an elapsed 1.5 gives 0.5. A duration of
            // zero goes straight from Begin to End.
            var progress = feedback.Duration <= 0 ? 1f : Math.Clamp((_elapsed - feedback.Delay) / feedback.Duration, 0f, 1f);
            if (progress < 1f)
            {
                // The |= operator always evaluates its right side, so this step is applied even
                // when an earlier one is running.
                running |= Run(feedback, Phase.Apply, Easing.Apply(feedback.Easing, progress));
            }
            else
            {
                // Set before the call so that End is not repeated on later frames.
                feedback.HasEnded = true;
                Run(feedback, Phase.End);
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

    /// <summary>Runs one step's callback. A step that throws is logged once and stopped for good; the others go on.</summary>
    private bool Run(FeedbackStep feedback, Phase phase, float progress = 0)
    {
        try
        {
            switch (phase)
            {
                case Phase.Initialize:
                    feedback.Initialize();
                    break;
                case Phase.Begin:
                    feedback.Begin();
                    break;
                case Phase.Apply:
                    feedback.Apply(progress);
                    break;
                default:
                    feedback.End();
                    break;
            }

            return true;
        }
        catch (Exception failure)
        {
            feedback.HasFailed = true;
            Log.Exception(failure);
            return false;
        }
    }

    protected override void OnDisabled() => Stop();

    private enum Phase
    {
        Initialize,
        Begin,
        Apply,
        End,
    }
}
