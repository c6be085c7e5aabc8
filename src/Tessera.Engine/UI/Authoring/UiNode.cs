using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI.Authoring;

/// <summary>
/// One rectangle of a screen being written, with the theme that dresses it. Each method adds a part inside it,
/// built from the engine's own widgets, and returns that part (a container to go on writing in, or the widget
/// itself for the code that binds to it). Sizes left out (<see cref="Auto"/>) come from the container: a
/// row or column shares its room among such children and stretches them across; elsewhere they fill the parent.
/// Main thread only; a screen is written once, then <see cref="Arrange"/> places it before its first frame.
/// </summary>
public sealed class UiNode
{
    /// <summary>A length the container decides.</summary>
    public const float Auto = float.NaN;

    public UiNode(SceneObject target, Theme theme)
    {
        Object = target ?? throw new ArgumentNullException(nameof(target));
        Theme = theme ?? throw new ArgumentNullException(nameof(theme));
    }

    public SceneObject Object { get; }

    public Theme Theme { get; }

    public RectangleTransform Transform => Object.Transform;

    /// <summary>A plain rectangle; what goes in it fills it or sits at its centre.</summary>
    public UiNode Box(string name, float width = Auto, float height = Auto) => Child(name, width, height);

    /// <summary>A rectangle with a coloured face that takes no pointer hits.</summary>
    public UiNode Panel(string name, Color color, float cornerRadius = 0, float width = Auto, float height = Auto) =>
        Child(name, width, height).Face(color, cornerRadius);

    /// <summary>Children left to right, <paramref name="spacing"/> apart (the theme's by default).</summary>
    public UiNode Row(string name, float width = Auto, float height = Auto, float? spacing = null, float padding = 0) =>
        Child(name, width, height).Lay(LayoutDirection.Row, spacing, padding);

    /// <summary>Children top to bottom, <paramref name="spacing"/> apart (the theme's by default).</summary>
    public UiNode Column(string name, float width = Auto, float height = Auto, float? spacing = null, float padding = 0) =>
        Child(name, width, height).Lay(LayoutDirection.Column, spacing, padding);

    /// <summary>Children in rows of <paramref name="columns"/> cells of one size; the grid grows to hold them.</summary>
    public UiNode Grid(string name, Vector2 cellSize, int columns, float width = Auto, float? spacing = null)
    {
        var grid = Child(name, width, cellSize.Y);
        var layout = grid.Object.Add<CellGridLayout>();
        layout.CellSize = cellSize;
        layout.Columns = columns;
        layout.Spacing = spacing ?? Theme.SmallSpacing;
        return grid;
    }

    /// <summary>A clipped view whose items stack from the top and scroll by drag or wheel.</summary>
    public ScrollList ScrollList(string name, float width = Auto, float height = Auto, float? spacing = null)
    {
        var view = Child(name, width, height);
        // A clear face, so drags and the wheel over the gaps between items still reach the view.
        view.Object.Add<Image>().Color = Color.Clear;
        var area = view.Object.Add<ScrollArea>();
        var content = view.Object.CreateChild("Content");
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = Vector2.One;
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeOffset = Vector2.Zero;
        content.Transform.AnchoredPosition = Vector2.Zero;
        content.Add<VerticalLayout>().Spacing = spacing ?? Theme.SmallSpacing;
        area.Content = content.Transform;
        return new ScrollList(area, new UiNode(content, Theme));
    }

    /// <summary>Empty room that grows (in a row or column) to push its siblings apart.</summary>
    public UiNode Spacer(float grow = 1) => Child("Spacer", Auto, Auto).Grow(grow);

    public Label Label(string name, string text, TextStyle style, float width = Auto, float height = Auto)
    {
        ArgumentNullException.ThrowIfNull(style);
        var direction = Object.GetComponent<LinearLayout>()?.Direction;
        // One line of the style, unless the container or the caller gives the length.
        if (float.IsNaN(height) && direction == LayoutDirection.Column)
        {
            height = style.LineHeight;
        }

        var label = Child(name, width, height).Object.Add<Label>();
        label.Text = text;
        style.ApplyTo(label);
        return label;
    }

    /// <summary>A picture; it takes no pointer hits.</summary>
    public Image Image(string name, Sprite? sprite, float width = Auto, float height = Auto, Color? tint = null)
    {
        var image = Child(name, width, height).Object.Add<Image>();
        image.Sprite = sprite;
        image.Color = tint ?? Color.White;
        image.TakesPointer = false;
        return image;
    }

    /// <summary>A button with a caption, in the theme's button looks unless others are given.</summary>
    public Button Button(string name, string text, Action onClick, float width = Auto, float height = Auto, ButtonStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        style ??= Theme.Button;
        var node = Child(name, width, height);
        var face = node.Object.Add<Image>();
        face.Color = style.Normal;
        face.CornerRadius = style.CornerRadius;
        var button = node.Object.Add<Button>();
        button.AddListener(onClick);
        var states = node.Object.Add<ButtonStates>();
        (states.Button, states.Face, states.Style) = (button, face, style);
        node.Label("Label", text, style.Text).Transform.SetInset(style.Text.Size / 8);
        return button;
    }

    /// <summary>A one-line text field with a hint shown while it is empty.</summary>
    public TextEntry TextEntry(string name, string placeholder, float width = Auto, float height = Auto, int characterLimit = 0)
    {
        var node = Child(name, width, height).Face(Theme.Track, Theme.ButtonRadius);
        node.Object.Get<Image>().TakesPointer = true;
        var inset = Theme.Entry.Size / 2;
        var hint = node.Label("Placeholder", placeholder, Theme.Placeholder);
        hint.Transform.SetInset(inset);
        var text = node.Label("Text", "", Theme.Entry);
        text.Transform.SetInset(inset);
        var entry = node.Object.Add<TextEntry>();
        entry.TextLabel = text;
        entry.Placeholder = hint;
        entry.CharacterLimit = characterLimit;
        return entry;
    }

    /// <summary>A horizontal value control: a track with a fill up to the value.</summary>
    public Slider Slider(string name, float min, float max, float value, float width = Auto, float height = Auto)
    {
        var node = Child(name, width, height).Face(Theme.Track, Theme.PillRadius);
        node.Object.Get<Image>().TakesPointer = true;
        var fill = node.Object.CreateChild("Fill");
        var face = fill.Add<Image>();
        face.Color = Theme.Accent;
        face.CornerRadius = Theme.PillRadius;
        face.TakesPointer = false;
        var slider = node.Object.Add<Slider>();
        slider.Fill = fill.Transform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        return slider;
    }

    /// <summary>Gives this rectangle a coloured face that takes no pointer hits.</summary>
    public UiNode Face(Color color, float cornerRadius = 0)
    {
        var image = Object.GetComponent<Image>() ?? Object.Add<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.TakesPointer = false;
        return this;
    }

    /// <summary>Lets this rectangle take pointer hits: its face does (a clear one is added when it has none).</summary>
    public UiNode CatchesPointer()
    {
        var image = Object.GetComponent<Image>();
        if (image is null)
        {
            image = Object.Add<Image>();
            image.Color = Color.Clear;
        }

        image.TakesPointer = true;
        return this;
    }

    /// <summary>Outside a row or column: puts this rectangle's lower-left corner at (x, y) from its parent's, keeping its size.</summary>
    public UiNode At(float x, float y)
    {
        Transform.PlaceAt(Vector2.Zero, new Vector2(x, y), Transform.Size);
        return this;
    }

    /// <summary>In a row or column: takes this share of the room its fixed-size siblings leave.</summary>
    public UiNode Grow(float weight = 1)
    {
        Item().Grow = weight;
        return this;
    }

    /// <summary>
    /// Places everything below this rectangle now, so the screen is placed before anything reads a position from
    /// it: its layouts are marked dirty and the layout phase runs, as in a frame (<see cref="LayoutPhase.Arrange(SceneObject)"/>).
    /// </summary>
    public UiNode Arrange()
    {
        LayoutPhase.Arrange(Object);
        return this;
    }

    private UiNode Child(string name, float width, float height)
    {
        var child = new UiNode(Object.CreateChild(name), Theme);
        var transform = child.Transform;
        var direction = Object.GetComponent<LinearLayout>()?.Direction;
        if (direction is { } laid)
        {
            var column = laid == LayoutDirection.Column;
            var along = column ? height : width;
            var across = column ? width : height;
            transform.SizeOffset = new Vector2(float.IsNaN(width) ? 0 : width, float.IsNaN(height) ? 0 : height);
            if (float.IsNaN(along))
            {
                child.Item().Grow = 1;
            }

            if (float.IsNaN(across))
            {
                child.Item().FillCross = true;
            }

            return child;
        }

        // Outside a row or column a left-out length stretches over the parent on that axis.
        transform.AnchorMin = new Vector2(float.IsNaN(width) ? 0 : 0.5f, float.IsNaN(height) ? 0 : 0.5f);
        transform.AnchorMax = new Vector2(float.IsNaN(width) ? 1 : 0.5f, float.IsNaN(height) ? 1 : 0.5f);
        transform.SizeOffset = new Vector2(float.IsNaN(width) ? 0 : width, float.IsNaN(height) ? 0 : height);
        transform.AnchoredPosition = Vector2.Zero;
        return child;
    }

    private UiNode Lay(LayoutDirection direction, float? spacing, float padding)
    {
        var layout = Object.Add<LinearLayout>();
        layout.Direction = direction;
        layout.Spacing = spacing ?? Theme.Spacing;
        layout.Padding = padding;
        return this;
    }

    private LayoutItem Item() => Object.GetComponent<LayoutItem>() ?? Object.Add<LayoutItem>();
}

/// <summary>A scroll view and the column of items inside it.</summary>
public sealed record ScrollList(ScrollArea Area, UiNode Items);
