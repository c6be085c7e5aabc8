using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;

namespace Tessera.Game.Utility;

/// <summary>
/// Beside a column's layout: makes the object as tall as its shown children with the column's padding and
/// spacing, so a part that is hidden leaves no gap in a popup's face. Children that grow have no height to add.
/// </summary>
public sealed class FitHeightToChildren : Layout
{
    public override void Arrange()
    {
        var column = Object.GetComponent<LinearLayout>();
        var (padding, spacing) = column is null ? (Padding, Spacing) : (column.Padding, column.Spacing);
        var height = 0f;
        var count = 0;
        foreach (var child in Object.Children)
        {
            if (child.ActiveSelf)
            {
                height += child.Transform.Size.Y;
                count++;
            }
        }

        FitHeight((2 * padding) + height + (Math.Max(0, count - 1) * spacing));
    }
}
