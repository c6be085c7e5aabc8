using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>
/// Root of a user-interface tree. Its rectangle is the reference resolution (portrait 1080 x 1920 by default);
/// the window scales it to fit and letterboxes the rest. Screen points are canvas units from the bottom-left.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    /// <summary>Canvases draw in ascending order; later ones are on top and take pointer hits first.</summary>
    public int SortOrder;

    public Vector2 ReferenceSize => Transform.Size;

    /// <summary>Turns <paramref name="root"/> into a canvas of the reference size, centred on the screen.</summary>
    public static Canvas Setup(SceneObject root, Vector2? referenceSize = null, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(root);
        var size = referenceSize ?? DefaultReferenceSize;
        root.Transform.AnchorMin = root.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        root.Transform.Pivot = new Vector2(0.5f, 0.5f);
        root.Transform.SizeOffset = size;
        root.Transform.LocalScale = Vector3.One;
        root.Transform.LocalPosition = new Vector3(size.X / 2, size.Y / 2, 0);
        var canvas = root.GetComponent<Canvas>() ?? root.Add<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }
}
