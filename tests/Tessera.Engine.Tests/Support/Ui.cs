using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.Support;

/// <summary>Small builders for user-interface scenes in canvas units (origin at the canvas's bottom-left).</summary>
public static class Ui
{
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var root = scene.CreateObject(name);
        UI.Canvas.Setup(root, sortOrder: sortOrder);
        return root;
    }

    /// <summary>A rectangle with an image, placed by its bottom-left corner in its parent's rectangle.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var box = parent.CreateChild(name);
        box.Transform.PlaceAt(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        box.Add<Image>();
        return box;
    }

    public static T With<T>(this SceneObject target, string id, Trace trace) where T : Component, new()
    {
        var component = target.Add<T>();
        switch (component)
        {
            case PointerRecorder recorder:
                recorder.Id = id;
                recorder.Trace = trace;
                break;
            case ClickRecorder recorder:
                recorder.Id = id;
                recorder.Trace = trace;
                break;
            case ContactRecorder recorder:
                recorder.Id = id;
                recorder.Trace = trace;
                break;
        }

        return component;
    }
}
