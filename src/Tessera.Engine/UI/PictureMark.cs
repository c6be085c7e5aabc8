namespace Tessera.Engine.UI;

/// <summary>
/// The changed mark: set by whatever alters what the window would draw (transforms, colours, text, sprites,
/// activation, scene changes, input state), cleared by the window when it draws. While it stays clear the window
/// draws nothing. It starts set, so the first frame is drawn. Main thread only.
/// </summary>
public sealed class PictureMark
{
    /// <summary>True when the picture may differ from the one last drawn.</summary>
    public bool IsSet { get; private set; } = true;

    public void Set() => IsSet = true;

    /// <summary>The picture is being drawn as it stands now.</summary>
    public void Clear() => IsSet = false;
}
