namespace Tessera.Engine.Hosting;

/// <summary>
/// Per-frame work of the platform layers (feedback players); game code has none.
/// Register in OnEnabled and unregister in OnDisabled with <see cref="EngineHost.RegisterFrameUpdate"/> and <see cref="EngineHost.UnregisterFrameUpdate"/>.
/// </summary>
public interface IFrameUpdate
{
    void FrameUpdate(float deltaTime, float realDeltaTime);
}
