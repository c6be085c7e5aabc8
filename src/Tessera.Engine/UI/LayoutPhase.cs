using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.UI;

/// <summary>
/// The frame's layout phase: arranges the dirty layouts, parents before children, pass after pass until
/// none is dirty (a bounded number of passes, so layouts that keep disturbing each other cannot hang a frame).
/// <see cref="Arrange(SceneObject)"/> runs the same passes at once for a tree that is being written.
/// </summary>
public sealed class LayoutPhase
{
    private const int MaxPasses = 8;
    private static readonly Comparison<(int Depth, long Id, Layout Layout)> s_parentsFirst =
        static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    private readonly Log? _log;
    private readonly List<Layout> _dirty = [];
    private readonly List<(int Depth, long Id, Layout Layout)> _batch = [];
    private readonly List<Vector2> _sizes = [];
    private SceneObject? _tree;
    private bool _running;

    internal LayoutPhase(Log? log) => _log = log;

    /// <summary>Layouts waiting to be arranged.</summary>
    public int DirtyCount => _dirty.Count;

    internal void Enqueue(Layout layout) => _dirty.Add(layout);

    /// <summary>
    /// Places the tree under <paramref name="root"/> now, before anything reads a position from it: every enabled
    /// layout in it is marked dirty and the phase runs to its fixed point. That is the host's phase when the tree
    /// has a host (other dirty layouts of the host are arranged with it), else one of its own, as for a template.
    /// Layouts not yet live (a scene still being built, a template, a hidden part) take part as well; since their
    /// changes reach no phase by themselves, the phase passes a changed size on to the parent's and the children's
    /// layouts for them. Main thread only.
    /// </summary>
    public static void Arrange(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var phase = root.Host?.Layouts ?? new LayoutPhase(null);
        phase.MarkTree(root);
        if (phase._running)
        {
            // Asked from inside a pass: the running phase takes the marked layouts in its next pass.
            return;
        }

        var outer = phase._tree;
        phase._tree = root;
        try
        {
            phase.Arrange();
        }
        finally
        {
            phase._tree = outer;
            if (root.Host is null)
            {
                // A phase of its own ends with the call: what the pass bound left is dropped, not kept dirty.
                phase.Drop();
            }
        }
    }

    /// <summary>Arranges every dirty layout, and those their arranging makes dirty.</summary>
    public void Arrange()
    {
        _running = true;
        try
        {
            for (var pass = 0; pass < MaxPasses && _dirty.Count > 0; pass++)
            {
                foreach (var layout in _dirty)
                {
                    _batch.Add((Depth(layout.Object), layout.Object.Id, layout));
                }

                _dirty.Clear();
                _batch.Sort(s_parentsFirst);
                foreach (var (_, _, layout) in _batch)
                {
                    layout.IsDirty = false;
                    if (layout.IsRegistered ? !layout.IsActiveAndEnabled : !layout.Enabled || _tree is null)
                    {
                        continue;
                    }

                    Run(layout);
                }

                _batch.Clear();
            }
        }
        finally
        {
            _running = false;
        }
    }

    private void Drop()
    {
        foreach (var layout in _dirty)
        {
            layout.IsDirty = false;
        }

        _dirty.Clear();
    }

    private void Run(Layout layout)
    {
        var passOn = !layout.IsRegistered;
        if (passOn)
        {
            Sizes(layout.Object);
        }

        layout.IsArranging = true;
        try
        {
            layout.Arrange();
        }
        catch (Exception failure) when (_log is not null)
        {
            _log.Exception(failure);
        }
        finally
        {
            layout.IsArranging = false;
        }

        if (passOn)
        {
            PassOnChanges(layout.Object);
        }
    }

    // What the transforms tell a live layout's neighbours: the object's own size to its parent's layouts, each
    // child's to the child's own.
    private void Sizes(SceneObject node)
    {
        _sizes.Clear();
        _sizes.Add(node.Transform.Size);
        foreach (var child in node.ChildList)
        {
            _sizes.Add(child.Transform.Size);
        }
    }

    private void PassOnChanges(SceneObject node)
    {
        if (node.Transform.Size != _sizes[0] && node.Parent is { } parent && Within(parent))
        {
            MarkLayouts(parent);
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count && i + 1 < _sizes.Count; i++)
        {
            if (children[i].Transform.Size != _sizes[i + 1])
            {
                MarkLayouts(children[i]);
            }
        }
    }

    private bool Within(SceneObject node)
    {
        for (var current = node; current is not null; current = current.Parent)
        {
            if (current == _tree)
            {
                return true;
            }
        }

        return false;
    }

    private void MarkTree(SceneObject node)
    {
        MarkLayouts(node);
        foreach (var child in node.ChildList)
        {
            MarkTree(child);
        }
    }

    private void MarkLayouts(SceneObject node)
    {
        foreach (var component in node.ComponentList)
        {
            if (component is Layout { IsDirty: false, IsArranging: false } layout && !node.IsDestroyed)
            {
                if (layout.IsRegistered)
                {
                    layout.MarkDirty();
                }
                else
                {
                    layout.IsDirty = true;
                    _dirty.Add(layout);
                }
            }
        }
    }

    private static int Depth(SceneObject node)
    {
        var depth = 0;
        for (var current = node.Parent; current is not null; current = current.Parent)
        {
            depth++;
        }

        return depth;
    }
}
