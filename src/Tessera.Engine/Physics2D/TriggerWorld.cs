using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.Physics2D;

/// <summary>
/// All active triggers and their contacts. Once per frame it tests every pair, in the order the triggers
/// joined; it reports the exits first, in the pair order of the step before, then enters and stays in pair order.
/// </summary>
public sealed class TriggerWorld
{
    private readonly EngineHost _host;
    private readonly List<BoxTrigger?> _triggers = [];
    private readonly List<WorldRect> _boxes = [];
    private readonly List<(BoxTrigger A, BoxTrigger B)> _contacts = [];
    private readonly List<(BoxTrigger A, BoxTrigger B)> _next = [];
    private readonly HashSet<(BoxTrigger, BoxTrigger)> _previous = [];
    private readonly HashSet<(BoxTrigger, BoxTrigger)> _current = [];
    private int _count;

    internal TriggerWorld(EngineHost host) => _host = host;

    public int Count => _count;

    /// <summary>Contacts that lasted through the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(BoxTrigger trigger)
    {
        if (trigger.Slot >= 0)
        {
            return;
        }

        trigger.Slot = _triggers.Count;
        _triggers.Add(trigger);
        _count++;
    }

    internal void Remove(BoxTrigger trigger)
    {
        if (trigger.Slot < 0)
        {
            return;
        }

        _triggers[trigger.Slot] = null;
        trigger.Slot = -1;
        _count--;
    }

    /// <summary>Runs one physics step.</summary>
    public void Step()
    {
        Compact();
        _next.Clear();
        _current.Clear();

        // Each box once per step: a box walks its parent chain, which the pair loop must not repeat.
        _boxes.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            _boxes.Add(_triggers[i]!.WorldBox);
        }

        for (var i = 0; i < _triggers.Count; i++)
        {
            var a = _triggers[i]!;
            if (a.Object.IsDestroyed)
            {
                continue;
            }

            var boxA = _boxes[i];
            for (var j = i + 1; j < _triggers.Count; j++)
            {
                var b = _triggers[j]!;
                if (a.Object == b.Object || b.Object.IsDestroyed || !boxA.Overlaps(_boxes[j]))
                {
                    continue;
                }

                _next.Add((a, b));
                _current.Add((a, b));
            }
        }

        // Exits first: a trigger handed from one toucher to the next within a step ends the step touched.
        foreach (var (a, b) in _contacts)
        {
            if (!_current.Contains((a, b)))
            {
                Report(a, b, ContactPhase.Exit);
                Report(b, a, ContactPhase.Exit);
            }
        }

        foreach (var (a, b) in _next)
        {
            var began = !_previous.Contains((a, b));
            Report(a, b, began ? ContactPhase.Enter : ContactPhase.Stay);
            Report(b, a, began ? ContactPhase.Enter : ContactPhase.Stay);
        }

        _contacts.Clear();
        _contacts.AddRange(_next);
        _previous.Clear();
        foreach (var pair in _next)
        {
            _previous.Add(pair);
        }
    }

    private void Compact()
    {
        if (_count == _triggers.Count)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _triggers.Count; read++)
        {
            var trigger = _triggers[read];
            if (trigger is not null)
            {
                trigger.Slot = write;
                _triggers[write++] = trigger;
            }
        }

        _triggers.RemoveRange(write, _triggers.Count - write);
    }

    private void Report(BoxTrigger self, BoxTrigger other, ContactPhase phase)
    {
        // A trigger switched off hears no more; its partner still hears the exit.
        if (self.Slot < 0 || !self.IsActiveAndEnabled)
        {
            return;
        }

        var components = self.Object.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component is not ITriggerContactHandler handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter:
                        handler.OnContactEnter(other);
                        break;
                    case ContactPhase.Stay:
                        handler.OnContactStay(other);
                        break;
                    default:
                        handler.OnContactExit(other);
                        break;
                }
            }
            catch (Exception failure)
            {
                _host.Log.Exception(failure);
            }
        }
    }

    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }
}
