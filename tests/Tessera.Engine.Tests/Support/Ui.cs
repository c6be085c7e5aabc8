/*
 * Shortens the setup of user-interface tests: a canvas root, a node writer with the default theme,
 * and recorders wired to a Trace in one call.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;

namespace Tessera.Engine.Tests.Support;

/// <summary>Small builders for user-interface scenes in canvas units (origin at the canvas's bottom-left).</summary>
public static class Ui
{
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var root = scene.CreateObject(name);
        // Written as UI.Canvas because plain Canvas would mean the method here.
        UI.Canvas.Setup(root, sortOrder: sortOrder);
        return root;
    }

    /// <summary>Writes user-interface parts into <paramref name="target"/> with the default theme.</summary>
    public static UiNode Node(SceneObject target) => new(target, new Theme());

    /// <summary>
    /// Adds a component and, for the three recorder types below, sets its id and trace. Another
    /// component type is added and returned without them, so a new recorder needs its own case.
    /// </summary>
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
