using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Game.Utility;

/// <summary>
/// Shows every notice meant for the player as a copy of <see cref="ErrorTextTemplate"/> under the object tagged
/// "MainCanvas". The popup's look and removal are authored in the template. Main thread only.
/// Singleton: the first one created keeps its object across scene loads; a later one destroys its own object.
/// </summary>
public sealed class ErrorManager : Component
{
    private const string CanvasTag = "MainCanvas";
    private const string ErrorTextName = "ErrorText";

    /// <summary>The notice template; one of its direct children is named "ErrorText" and carries a label.</summary>
    public SceneObject? ErrorTextTemplate;

    private static ErrorManager? s_instance;

    public static ErrorManager? Instance => s_instance;

    protected override void OnCreated() => Singleton.TryClaim(ref s_instance, this);

    /// <summary>Shows one notice; every call makes a popup of its own.</summary>
    public void DisplayError(string errorText)
    {
        var canvas = GetCanvasOnScene();
        if (ErrorTextTemplate is null)
        {
            return;
        }

        for (var i = 0; i < ErrorTextTemplate.Children.Count; i++)
        {
            var child = ErrorTextTemplate.Children[i];
            if (string.Equals(child.Name, ErrorTextName, StringComparison.Ordinal))
            {
                if (child.GetComponent<Label>() is { } label)
                {
                    label.Text = errorText;
                }

                break;
            }
        }

        if (canvas is not null)
        {
            Host.CreateFromTemplate(ErrorTextTemplate, canvas);
        }
    }

    /// <summary>The object tagged "MainCanvas" in the loaded scenes, or null (logged).</summary>
    public SceneObject? GetCanvasOnScene()
    {
        var canvas = Host.FindByTag(CanvasTag);
        if (canvas is null)
        {
            Log.Error("No Canvas with the tag 'MainCanvas' found in the scene!");
        }

        return canvas;
    }
}
