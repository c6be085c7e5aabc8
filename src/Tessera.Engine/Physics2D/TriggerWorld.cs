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
    private readonly List<int> _order = [];
    private int _count;

    private static readonly Comparison<(BoxTrigger A, BoxTrigger B)> s_pairOrder =
        static (x, y) => x.A.Slot != y.A.Slot ? x.A.Slot.CompareTo(y.A.Slot) : x.B.Slot.CompareTo(y.B.Slot);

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
        var compacted = Compact();
        _next.Clear();
        _current.Clear();

        // Each box once per step (transforms cache their world values, triggers their boxes).
        _boxes.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            _boxes.Add(_triggers[i]!.WorldBox);
        }

        SortByLeftEdge(compacted);

        // Sweep along x: only boxes that start before one ends can overlap it.
        for (var p = 0; p < _order.Count; p++)
        {
            var i = _order[p];
            var a = _triggers[i]!;
            if (a.Object.IsDestroyed)
            {
                continue;
            }

            var boxA = _boxes[i];
            for (var q = p + 1; q < _order.Count; q++)
            {
                var j = _order[q];
                var boxB = _boxes[j];
                if (!(boxB.X < boxA.XMax))
                {
                    break;
                }

                var b = _triggers[j]!;
                if (a.Object == b.Object || b.Object.IsDestroyed || !boxA.Overlaps(boxB))
                {
                    continue;
                }

                _next.Add(i < j ? (a, b) : (b, a));
            }
        }

        // Pair order: by the first trigger's join order, then the second's, as a full pair loop finds them.
        if (_next.Count > 1)
        {
            _next.Sort(s_pairOrder);
        }

        foreach (var pair in _next)
        {
            _current.Add(pair);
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

    /// <summary>Keeps <see cref="_order"/> (trigger indexes by the left edge of their box) sorted; boxes move a
    /// little per frame, so an insertion sort over last step's order is close to linear.</summary>
    private void SortByLeftEdge(bool rebuild)
    {
        if (rebuild || _order.Count > _triggers.Count)
        {
            _order.Clear();
        }

        // Triggers that joined since keep their place at the end until the sort moves them.
        for (var i = _order.Count; i < _triggers.Count; i++)
        {
            _order.Add(i);
        }

        for (var k = 1; k < _order.Count; k++)
        {
            var current = _order[k];
            var x = _boxes[current].X;
            var m = k - 1;
            while (m >= 0 && _boxes[_order[m]].X > x)
            {
                _order[m + 1] = _order[m];
                m--;
            }

            _order[m + 1] = current;
        }
    }

    private bool Compact()
    {
        if (_count == _triggers.Count)
        {
            return false;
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
        return true;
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
