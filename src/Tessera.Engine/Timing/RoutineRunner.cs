using System.Collections;
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Timing;

/// <summary>Owns every running routine and advances them once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _batch = [];
    private readonly Log _log;

    internal RoutineRunner(Log log) => _log = log;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!owner.Object.IsLive || !owner.Object.ActiveInHierarchy || owner.Object.IsDestroyed)
        {
            throw new InvalidOperationException($"A routine cannot start on '{owner.Object.Name}' while it is inactive.");
        }

        var routine = new Routine(owner, steps, owner.Host.Time.FrameCount);
        if (Advance(routine, 0, 0, fresh: true))
        {
            _routines.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    internal void StopAllOn(SceneObject target)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner.Object == target)
            {
                routine.Stop();
            }
        }
    }

    internal void Tick(float scaledDelta, float realDelta, long frame)
    {
        _batch.AddRange(_routines);
        foreach (var routine in _batch)
        {
            // Started earlier in this frame: its first wait counts from the next frame, as yield null means.
            if (routine.StartFrame == frame && routine.IsRunning)
            {
                continue;
            }

            if (!Advance(routine, scaledDelta, realDelta, fresh: false))
            {
                _routines.Remove(routine);
            }
        }

        _batch.Clear();
    }

    private bool Advance(Routine routine, float scaledDelta, float realDelta, bool fresh)
    {
        try
        {
            return routine.Tick(scaledDelta, realDelta, fresh);
        }
        catch (Exception failure)
        {
            _log.Exception(failure);
            routine.Stop();
            return false;
        }
    }
}
