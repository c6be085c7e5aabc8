using Tessera.Engine.Core;
using Tessera.Engine.Physics2D;
using Tessera.Engine.UI;

namespace Tessera.Game.Shapes;

/// <summary>One pooled square of a tray shape; its object also carries the box trigger that touches the board.</summary>
public sealed class ShapeSquare : Component
{
    public Image? squareImage;

    public void ActivateShape()
    {
        SetTrigger(true);
        Object.SetActive(true);
    }

    public void DeactivateShape()
    {
        SetTrigger(false);
        Object.SetActive(false);
    }

    public void SetSpriteImage(Sprite? sqaureSprite)
    {
        if (squareImage is not null)
        {
            squareImage.Sprite = sqaureSprite;
        }
    }

    private void SetTrigger(bool enabled)
    {
        if (GetComponent<BoxTrigger>() is { } trigger)
        {
            trigger.Enabled = enabled;
        }
    }
}
