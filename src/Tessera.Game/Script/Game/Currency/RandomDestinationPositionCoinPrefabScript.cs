using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Game.Currency;

/// <summary>Scatters its object to a random local position within the bounds (both ends included) when created.</summary>
public sealed class RandomDestinationPositionCoinPrefabScript : Component
{
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;

    protected override void OnCreated() => SetRandomPosition();

    public void SetRandomPosition()
    {
        var x = Host.Random.Range(minX, maxX);
        var y = Host.Random.Range(minY, maxY);
        Transform.LocalPosition = new Vector3(x, y, 0);
    }
}
