using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.UI.Authoring;

/// <summary>
/// Shows a button's state on its face: normal, hovered (the pointer over it and nothing above it), pressed or
/// disabled, in the colours of its <see cref="ButtonStyle"/>. Runs on the main thread once a frame.
/// </summary>
public sealed class ButtonStates : Component, IFrameUpdate
{
    public Button? Button;
    public Image? Face;
    public ButtonStyle? Style;

    /// <summary>The pointer is over the button and nothing above it takes the hit.</summary>
    public bool IsHovered { get; private set; }

    protected internal override void OnEnabled()
    {
        Host.RegisterFrameUpdate(this);
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        Object.Host?.UnregisterFrameUpdate(this);
        IsHovered = false;
    }

    void IFrameUpdate.FrameUpdate(float deltaTime, float realDeltaTime) => Refresh();

    /// <summary>Works the state out now and paints the face.</summary>
    public void Refresh()
    {
        if (Button is null || Face is null || Style is null)
        {
            return;
        }

        var input = Host.Input;
        var pointer = input.Position;
        IsHovered = Transform.WorldRect.Contains(pointer) && IsUnder(input.HitTest(pointer));
        Face.Color = Style.FaceFor(Button.IsInteractable, Button.IsPressed, IsHovered);
    }

    private bool IsUnder(SceneObject? hit)
    {
        for (var current = hit; current is not null; current = current.Parent)
        {
            if (current == Object)
            {
                return true;
            }
        }

        return false;
    }
}
