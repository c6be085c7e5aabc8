using System.Collections;
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Timing;

/// <summary>Owns every running routine and advances them once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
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
            (owner.OwnedRoutines ??= []).Add(routine);
        }

        return routine;
    }

    /// <summary>Stops the routines of one component; only its own are visited.</summary>
    internal static void StopAll(Component owner)
    {
        var owned = owner.OwnedRoutines;
        if (owned is null)
        {
            return;
        }

        foreach (var routine in owned)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the routines of every component on one object.</summary>
    internal static void StopAllOn(SceneObject target)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            StopAll(components[i]);
        }
    }

    internal void Tick(float scaledDelta, float realDelta, long frame)
    {
        // Routines started during the walk are appended past the count and kept; finished ones are dropped in place.
        var count = _routines.Count;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var routine = _routines[read];

            // Started earlier in this frame: its first wait counts from the next frame, as yield null means.
            var keep = (routine.StartFrame == frame && routine.IsRunning) || Advance(routine, scaledDelta, realDelta, fresh: false);
            if (keep)
            {
                _routines[write++] = routine;
            }
            else
            {
                routine.Owner.OwnedRoutines?.Remove(routine);
            }
        }

        for (var read = count; read < _routines.Count; read++)
        {
            _routines[write++] = _routines[read];
        }

        _routines.RemoveRange(write, _routines.Count - write);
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
