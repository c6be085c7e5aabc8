using System.Runtime.InteropServices;
using Tessera.Server;

// Exit codes: 0 stopped by SIGTERM or Ctrl+C, 1 the database cannot be used, 2 a bad option or configuration.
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
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}

using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

ServicesServer server;
try
{
    server = await ServicesServer.StartAsync(options);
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
