using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.UI;

/// <summary>
/// The drawing order of the user interface, shared by the renderer and the hit test: canvases by sort order
/// (then creation), and within a canvas its objects parent first, later siblings over earlier ones.
/// </summary>
public static class UiTree
{
    /// <summary>Fills <paramref name="into"/> with the active canvases in drawing order.</summary>
    public static void Canvases(EngineHost host, List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var scenes = host.Scenes.OpenScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                AddCanvas(roots[r], into);
            }
        }

        var kept = host.KeptObjects;
        for (var k = 0; k < kept.Count; k++)
        {
            AddCanvas(kept[k], into);
        }

        // Insertion sort: stable and allocation-free for the handful of canvases a scene has.
        for (var i = 1; i < into.Count; i++)
        {
            var current = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortOrder > current.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = current;
        }
    }

    private static void AddCanvas(SceneObject root, List<Canvas> into)
    {
        if (root.ActiveInHierarchy && !root.IsDestroyed && root.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            into.Add(canvas);
        }
    }

    /// <summary>True when a scroll area on the object clips what its children draw.</summary>
    public static bool Clips(SceneObject node) => node.GetComponent<ScrollArea>() is { Enabled: true };
}
