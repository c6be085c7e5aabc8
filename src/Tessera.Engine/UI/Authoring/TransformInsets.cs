using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI.Authoring;

public static class TransformInsets
{
    /// <summary>Stretches the rectangle over its parent, <paramref name="inset"/> canvas units inside each edge.</summary>
    public static void SetInset(this RectangleTransform transform, float inset)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.StretchToParent();
        transform.SizeOffset = new Vector2(-2 * inset);
    }
}
