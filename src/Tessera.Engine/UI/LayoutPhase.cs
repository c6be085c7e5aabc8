using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.UI;

/// <summary>
/// The frame's layout phase: arranges the dirty layouts, parents before children, pass after pass until
/// none is dirty (a bounded number of passes, so layouts that keep disturbing each other cannot hang a frame).
/// </summary>
public sealed class LayoutPhase
{
    private const int MaxPasses = 8;
    private static readonly Comparison<(int Depth, long Id, Layout Layout)> s_parentsFirst =
        static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    private readonly Log _log;
    private readonly List<Layout> _dirty = [];
    private readonly List<(int Depth, long Id, Layout Layout)> _batch = [];

    internal LayoutPhase(Log log) => _log = log;

    /// <summary>Layouts waiting to be arranged.</summary>
    public int DirtyCount => _dirty.Count;

    internal void Enqueue(Layout layout) => _dirty.Add(layout);

    /// <summary>Arranges every dirty layout, and those their arranging makes dirty.</summary>
    public void Arrange()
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
                if (!layout.IsActiveAndEnabled)
                {
                    continue;
                }

                layout.IsArranging = true;
                try
                {
                    layout.Arrange();
                }
                catch (Exception failure)
                {
                    _log.Exception(failure);
                }
                finally
                {
                    layout.IsArranging = false;
                }
            }

            _batch.Clear();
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
