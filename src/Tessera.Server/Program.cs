using System.Runtime.InteropServices;
using Tessera.Server;

// Exit codes: 0 stopped by SIGTERM or Ctrl+C, 1 the database cannot be used (after --database-wait of trying), 2 a bad option or configuration.
var options = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable, File.ReadAllText, out var error);
if (options is null)
{
    if (error is null)
    {
        Console.WriteLine(ServerCommandLine.Usage);
        return 0;
    }

    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
using var stopping = new CancellationTokenSource();
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
    // Also ends a wait for the database at start.
    stopping.Cancel();
}

using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

ServicesServer server;
try
{
    server = await ServicesServer.StartAsync(options, stopping.Token);
}
catch (OperationCanceledException) when (stopping.IsCancellationRequested)
{
    Console.Error.WriteLine("Stopped before the server had started.");
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidDataException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e) when (e is InvalidOperationException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

await stop.Task;
await server.DisposeAsync();
return 0;
