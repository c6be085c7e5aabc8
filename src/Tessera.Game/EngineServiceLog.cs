using Tessera.Engine.Diagnostics;
using Tessera.Services.Core;

namespace Tessera.Game;

/// <summary>Writes the services kit's lines into the engine's log, so the log's off switch covers them too.</summary>
public sealed class EngineServiceLog(Log log) : IServiceLog
{
    public void Info(string message) => log.Info("[services] " + message);

    public void Error(string message) => log.Error("[services] " + message);
}
