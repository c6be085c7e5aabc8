using Tessera.Engine.Core;
using Tessera.Game.Configs;

namespace Tessera.Game.Shapes;

/// <summary>The tray: fills its slots at random from the catalogue, refills them on request, and names the dropped shape.</summary>
public sealed class ShapeStorage : Component
{
    public ShapeData? ContinueShapeData;
    public List<ShapeData> shapeData = [];
    public List<Shape> shapeList = [];

    protected override void OnEnabled()
    {
        GameEvents.RequestNewShapes += RequestNewShapes;
        GameEvents.RequestNewShapesAfterContinue += RequestNewShapesAfterContinue;
    }

    protected override void OnDisabled()
    {
        GameEvents.RequestNewShapes -= RequestNewShapes;
        GameEvents.RequestNewShapesAfterContinue -= RequestNewShapesAfterContinue;
    }

    protected override void OnStarted() => RequestNewShapes();

    /// <summary>The first slot off its start position that still shows a square; null (and an error logged) when none.</summary>
    public Shape? GetCurrentSelectedShape()
    {
        foreach (var shape in shapeList)
        {
            if (!shape.IsOnStartPosition() && shape.IsAnyOfShapeSquareActive())
            {
                return shape;
            }
        }

        Log.Error("There is no shape selected");
        return null;
    }

    private void RequestNewShapes()
    {
        // An empty catalogue has nothing to draw; the slots keep what they show.
        if (shapeData.Count == 0)
        {
            return;
        }

        foreach (var shape in shapeList)
        {
            var i = Host.Random.Range(0, shapeData.Count);
            shape.RequestNewShape(shapeData[i]);
        }
    }

    private void RequestNewShapesAfterContinue()
    {
        if (ContinueShapeData is null)
        {
            return;
        }

        foreach (var shape in shapeList)
        {
            shape.RequestNewShape(ContinueShapeData);
        }
    }
}
