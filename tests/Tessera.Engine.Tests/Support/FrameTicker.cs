using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.Tests.Support;

/// <summary>Writes "tick" in each frame's update phase, to show where in a frame other things happen.</summary>
public sealed class FrameTicker : Component, IFrameUpdate
{
    public Trace? Trace;

    protected internal override void OnEnabled() => Host.RegisterFrameUpdate(this);

    protected internal override void OnDisabled() => Host.UnregisterFrameUpdate(this);

    public void FrameUpdate(float deltaTime, float realDeltaTime) => Trace?.Add("tick");
}
