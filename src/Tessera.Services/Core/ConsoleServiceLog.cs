namespace Tessera.Services.Core;

/// <summary>The default log when the host passes none.</summary>
public sealed class ConsoleServiceLog : IServiceLog
{
    public void Info(string message) => Console.WriteLine("[services] " + message);

    public void Error(string message) => Console.Error.WriteLine("[services] " + message);
}
