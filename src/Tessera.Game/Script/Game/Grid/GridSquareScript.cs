using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Physics2D;
using Tessera.Engine.UI;
using Tessera.Feedback;

namespace Tessera.Game.Grid;

/// <summary>
/// One square of the board: free, hovered by a dragged shape (through trigger contacts) or occupied by a
/// placed block. Only the visibility of the highlight and the block, and the sprites, are changed by code.
/// </summary>
public sealed class GridSquareScript : Component, ITriggerContactHandler
{
    public Image? hooverImage;
    public Image? activeImage;
    public Image? normalImage;
    public List<Sprite> normalImages = [];
    public FeedbackPlayer? activeImagePopFeedback;

    /// <summary>A dragged shape touches this free square, or the square holds a placed block.</summary>
    public bool Selected { get; set; }

    /// <summary>Row · 8 + column, set by the board's build.</summary>
    public int SquareIndex { get; set; }

    public bool SquareOccupied { get; set; }

    private Vector3 _blockScale = Vector3.One;

    protected override void OnCreated() => _blockScale = activeImage?.Transform.LocalScale ?? Vector3.One;

    protected override void OnStarted()
    {
        Selected = false;
        SquareOccupied = false;
        activeImagePopFeedback?.Initialize(false);
    }

    /// <summary>The background shows the first sprite of <see cref="normalImages"/>.</summary>
    public void SetImage()
    {
        if (normalImage is not null && normalImages.Count > 0)
        {
            normalImage.Sprite = normalImages[0];
        }
    }

    /// <summary>Shows the placed block and marks the square selected and occupied.</summary>
    public void ActivateSquare()
    {
        // A pop still running from a clear a moment ago would hide the new block when it ends.
        if (activeImagePopFeedback is { IsPlaying: true } pop)
        {
            pop.Stop();
            if (activeImage is not null)
            {
                activeImage.Transform.LocalScale = _blockScale;
            }
        }

        hooverImage?.Object.SetActive(false);
        activeImage?.Object.SetActive(true);
        Selected = true;
        SquareOccupied = true;
    }

    /// <summary>Plays the pop feedback, which takes the block off the screen.</summary>
    public void Deactivate() => activeImagePopFeedback?.Play();

    public void ClearOccupied()
    {
        Selected = false;
        SquareOccupied = false;
    }

    /// <summary>Same as <see cref="ActivateSquare"/>.</summary>
    public void PlaceShapeOnBoard() => ActivateSquare();

    public void SetActiveImage(Sprite? sprite)
    {
        if (activeImage is not null)
        {
            activeImage.Sprite = sprite;
        }
    }

    public void OnContactEnter(BoxTrigger other) => Hover();

    public void OnContactStay(BoxTrigger other) => Hover();

    public void OnContactExit(BoxTrigger other)
    {
        if (!SquareOccupied)
        {
            Selected = false;
            hooverImage?.Object.SetActive(false);
        }
    }

    private void Hover()
    {
        if (!SquareOccupied)
        {
            Selected = true;
            hooverImage?.Object.SetActive(true);
        }
    }
}
