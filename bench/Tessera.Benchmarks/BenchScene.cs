/*
 * Build fills a scene with fixed content that FrameBenchmarks then steps and drags. Three
 * components give it work: HoverSquare reacts to trigger contacts, ShapeDrag moves the shape with
 * the pointer, and Pulse rescales its button on frame updates while a long wait stays pending.
 * FrameBenchmarks depends on the details: it finds "Shape" and "Square77" by name, presses at
 * fixed coordinates, and refuses to run with fewer than 80 triggers or without a contact.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Physics2D;
using Tessera.Engine.Scenes;
using Tessera.Engine.Timing;
using Tessera.Engine.UI;

namespace Tessera.Benchmarks;

/// <summary>
/// A game-screen-sized scene: an 8 x 8 board of trigger squares, a dragged shape of four trigger squares resting
/// on it, a tray of twelve idle trigger squares, a header, a column of buttons and a scrolling list laid out by
/// a vertical layout. About 330 objects and 80 triggers, some in contact.
/// </summary>
internal static class BenchScene
{
    public const string Name = "Bench";

    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        Canvas.Setup(canvas);

        var header = Box(canvas, "Header", 0, 1700, 1080, 220);
        for (var i = 0; i < 6; i++)
        {
            Box(header, $"Icon{i}", 20 + (i * 170), 20, 150, 150).Add<Image>();
            LabelOn(Box(header, $"Caption{i}", 20 + (i * 170), 170, 150, 40), $"Caption {i}");
        }

        var board = Box(canvas, "Board", 140, 700, 800, 800);
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 8; column++)
            {
                // The name joins row and column, and the position counts from the board's origin:
                // row 7, column 7 is "Square77" at (700, 700), the square that FrameBenchmarks
                // expects a drag to select.
                var square = Box(board, $"Square{row}{column}", column * 100, row * 100, 100, 100);
                square.Add<Image>();
                square.Add<BoxTrigger>().Size = new Vector2(50, 50);
                square.Add<HoverSquare>();
            }
        }

        // Placed at the board's own origin, so the shape starts over squares 00, 01, 10 and 11 and
        // contacts exist from the start. Its middle, 140 + 100 by 700 + 100, is the point (240,
        // 800) that FrameBenchmarks presses.
        var shape = Box(canvas, "Shape", 140, 700, 200, 200);
        shape.Add<ShapeDrag>();
        shape.Add<Image>().Color = Color.Clear;
        for (var i = 0; i < 4; i++)
        {
            // The remainder picks the column and the whole quotient the row: piece 3 lands at
            // (100, 100), on the cell of Square11.
            var piece = Box(shape, $"Piece{i}", (i % 2) * 100, (i / 2) * 100, 100, 100);
            piece.Add<Image>();
            piece.Add<BoxTrigger>().Size = new Vector2(40, 40);
        }

        var tray = Box(canvas, "Tray", 0, 450, 1080, 200);
        for (var i = 0; i < 12; i++)
        {
            // These twelve triggers, with the board's 64 and the shape's four, make exactly the 80
            // that FrameBenchmarks demands. The last slot starts at 10 + 11 * 88 = 978 and ends at
            // 1058, inside the tray's 1080.
            var slot = Box(tray, $"Slot{i}", 10 + (i * 88), 60, 80, 80);
            slot.Add<Image>();
            slot.Add<BoxTrigger>();
        }

        for (var i = 0; i < 10; i++)
        {
            var button = Box(canvas, $"Button{i}", 10 + (i * 106), 330, 100, 100);
            button.Add<Image>();
            button.Add<Button>().AddListener(static () => { });
            LabelOn(Box(button, "Text", 0, 0, 100, 100), $"B{i}");
            button.Add<Pulse>();
        }

        var view = Box(canvas, "List", 40, 20, 1000, 300);
        view.Add<Image>();
        var scroll = view.Add<ScrollArea>();
        var content = view.CreateChild("Content");
        // Both anchors sit on the top edge, from left to right, and the pivot is at the top too,
        // so the content keeps the list's width and grows downwards as its height changes.
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = Vector2.One;
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeOffset = Vector2.Zero;
        content.Add<VerticalLayout>().Spacing = 4;
        scroll.Content = content.Transform;
        for (var i = 0; i < 40; i++)
        {
            // Every row is created at the same place; spreading them out is left to the
            // VerticalLayout on the content, which gives the layout pass 40 children to arrange.
            var row = Box(content, $"Row{i}", 0, 0, 1000, 90);
            row.Add<Image>();
            Box(row, "Icon", 10, 10, 70, 70).Add<Image>();
            LabelOn(Box(row, "Name", 100, 10, 600, 70), $"Row {i}");
            var buy = Box(row, "Buy", 800, 10, 180, 70);
            buy.Add<Image>();
            buy.Add<Button>();
        }
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var box = parent.CreateChild(name);
        box.Transform.PlaceAt(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return box;
    }

    private static void LabelOn(SceneObject target, string text) => target.Add<Label>().Text = text;
}

/// <summary>Shows a highlight while a trigger touches it, as a board square does.</summary>
internal sealed class HoverSquare : Component, ITriggerContactHandler
{
    /// <summary>
    /// One flag serves all contacts: an exit clears it even while another trigger still touches,
    /// and the next stay from that trigger sets it again.
    /// </summary>
    public bool Selected;

    public void OnContactEnter(BoxTrigger other) => Selected = true;

    public void OnContactStay(BoxTrigger other) => Selected = true;

    public void OnContactExit(BoxTrigger other) => Selected = false;
}

/// <summary>Follows the drag in the canvas's frame, as a tray shape does.</summary>
internal sealed class ShapeDrag : Component, IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver
{
    private RectangleTransform? _canvas;

    /// <summary>
    /// The lookup walks up the parents, so the object must already sit under a Canvas when this
    /// component is created; Build sets up the canvas first.
    /// </summary>
    protected override void OnCreated() => _canvas = Object.GetComponentOnSelfOrParents<Canvas>()!.Transform;

    public void OnDragBegin(PointerInfo pointer) => Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);

    public void OnDragMove(PointerInfo pointer)
    {
        // The pointer is converted into the canvas's frame and assigned directly as the local
        // position, which fits because the shape is a direct child of the canvas. When the
        // conversion fails, the shape stays where it was.
        if (PointerInput.ScreenPointToLocal(_canvas!, pointer.Position, out var local))
        {
            Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
        }
    }

    public void OnDragEnd(PointerInfo pointer) => Transform.LocalScale = Vector3.One;
}

/// <summary>Per-frame work and a long timed wait, as a feedback player would have.</summary>
internal sealed class Pulse : Component, IFrameUpdate
{
    private float _phase;

    protected override void OnEnabled()
    {
        Host.RegisterFrameUpdate(this);
        StartRoutine(Breathe());
    }

    protected override void OnDisabled() => Host.UnregisterFrameUpdate(this);

    public void FrameUpdate(float deltaTime, float realDeltaTime)
    {
        // The remainder keeps the phase below 1 for forward time: 0.99 + 0.02 wraps to about 0.01.
        // The scale therefore runs from 1 to just under 1.01 and jumps back about once a second.
        _phase = (_phase + deltaTime) % 1f;
        Transform.LocalScale = new Vector3(1 + (_phase * 0.01f), 1 + (_phase * 0.01f), 1);
    }

    private static IEnumerator Breathe()
    {
        // One wait object is reused for every round, so looping allocates no new one. At 3600
        // seconds it stays pending through a short run, leaving the frame a timed wait to check.
        var wait = new WaitSeconds(3600);
        while (true)
        {
            yield return wait;
        }
    }
}
