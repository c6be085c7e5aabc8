namespace Tessera.Engine.UI.Authoring;

/// <summary>
/// Everything a screen's look is made of, in one place: colours by role, text styles, corner radii (fractions of
/// a rectangle's shorter side, as <see cref="Image.CornerRadius"/> takes them) and spacing in canvas units.
/// A game derives its own theme to add what only it draws, and builds it once per run.
/// </summary>
public class Theme
{
    public Color Background { get; init; } = Color.FromHex("#0B1020");

    /// <summary>Large panels that hold other parts.</summary>
    public Color Surface { get; init; } = Color.FromHex("#121830");

    /// <summary>Small panels that stand out from a surface.</summary>
    public Color Raised { get; init; } = Color.FromHex("#1E2748E6");

    /// <summary>What a popup's backdrop lays over the screen below it.</summary>
    public Color Backdrop { get; init; } = Color.FromHex("#05081099");

    public Color Accent { get; init; } = Color.FromHex("#FFD24A");

    public TextStyle Title { get; init; } = new(120, Color.White);

    public TextStyle Heading { get; init; } = new(60, Color.White);

    public TextStyle Body { get; init; } = new(50, Color.White, Wrap: true);

    public TextStyle Caption { get; init; } = new(38, Color.FromHex("#8FA0D8"));

    public TextStyle Small { get; init; } = new(20, Color.White, Wrap: true);

    public float SmallRadius { get; init; } = 0.04f;

    public float CardRadius { get; init; } = 0.08f;

    public float ButtonRadius { get; init; } = 0.2f;

    /// <summary>Ends rounded into half circles.</summary>
    public float PillRadius { get; init; } = 0.5f;

    public float SmallSpacing { get; init; } = 12;

    public float Spacing { get; init; } = 20;

    public float LargeSpacing { get; init; } = 30;

    public ButtonStyle Button { get; init; } = new(
        Color.FromHex("#1E2748E6"), Color.FromHex("#2A3766F0"), Color.FromHex("#161D38F0"), Color.FromHex("#1E274866"),
        0.2f, new TextStyle(20, Color.White, Wrap: true));

    /// <summary>The track and fill of sliders and the face of text entries.</summary>
    public Color Track { get; init; } = Color.FromHex("#232D52");

    public TextStyle Entry { get; init; } = new(44, Color.White, TextAlign.Left);

    public TextStyle Placeholder { get; init; } = new(44, Color.FromHex("#8FA0D8"), TextAlign.Left);
}
