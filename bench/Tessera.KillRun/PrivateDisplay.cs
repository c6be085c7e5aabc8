namespace Tessera.KillRun;

/// <summary>An Xvfb server of the campaign's own, on a free display number that the server picks.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly ChildProcess _server;

    private PrivateDisplay(ChildProcess server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static async Task<PrivateDisplay> StartAsync()
    {
        var server = ChildProcess.Start("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until && !server.HasExited)
        {
            var first = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .FirstOrDefault(line => line.All(char.IsAsciiDigit));
            if (first is not null)
            {
                return new PrivateDisplay(server, ":" + first);
            }

            await Task.Delay(20);
        }

        server.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display (is it installed? apt-get install xvfb).");
    }

    /// <summary>Ends the server at once, as a crash or a logout would.</summary>
    public void Kill() => _server.Kill();

    public void Dispose() => _server.Dispose();
}
