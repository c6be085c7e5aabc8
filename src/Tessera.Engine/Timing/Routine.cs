using System.Collections;
using Tessera.Engine.Core;

namespace Tessera.Engine.Timing;

/// <summary>
/// A stepwise job owned by a component. It runs up to its first yield when started, then resumes in the
/// frame loop's timed-wait phase. It stops for good when its owner's object is deactivated or destroyed.
/// Yield null for the next frame, or a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/> or <see cref="WaitUntil"/>.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _steps = new();
    private float _scaledLeft;
    private float _realLeft;
    private Func<bool>? _until;

    internal Routine(Component owner, IEnumerator steps, long startFrame)
    {
        Owner = owner;
        StartFrame = startFrame;
        _steps.Push(steps);
    }

    /// <summary>The frame it started in; it first resumes in a later frame.</summary>
    internal long StartFrame { get; }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine by one frame's time; false once it has finished or stopped.</summary>
    internal bool Tick(float scaledDelta, float realDelta, bool fresh)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (!fresh)
        {
            if (_scaledLeft > 0)
            {
                _scaledLeft -= scaledDelta;
                if (_scaledLeft > 0)
                {
                    return true;
                }
            }
            else if (_realLeft > 0)
            {
                _realLeft -= realDelta;
                if (_realLeft > 0)
                {
                    return true;
                }
            }
            else if (_until is not null && !_until())
            {
                return true;
            }
        }

        _scaledLeft = 0;
        _realLeft = 0;
        _until = null;
        return Step();
    }

    private bool Step()
    {
        while (IsRunning && _steps.Count > 0)
        {
            var current = _steps.Peek();
            if (!current.MoveNext())
            {
                _steps.Pop();
                continue;
            }

            switch (current.Current)
            {
                case null:
                    return IsRunning;
                case WaitSeconds wait:
                    _scaledLeft = Math.Max(wait.Seconds, float.Epsilon);
                    return IsRunning;
                case WaitRealSeconds wait:
                    _realLeft = Math.Max(wait.Seconds, float.Epsilon);
                    return IsRunning;
                case WaitUntil wait:
                    _until = wait.Condition;
                    return IsRunning;
                case IEnumerator nested:
                    _steps.Push(nested);
                    continue;
                default:
                    return IsRunning;
            }
        }

        IsRunning = false;
        return false;
    }
}
