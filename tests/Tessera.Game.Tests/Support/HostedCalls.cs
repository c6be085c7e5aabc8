using System.Diagnostics;
using Tessera.Engine.Hosting;

namespace Tessera.Game.Tests.Support;

/// <summary>Waits for the services' replies by their signals, not by the clock.</summary>
internal static class HostedCalls
{
    // A guard against a reply that never comes, not a speed check.
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>Blocks until <paramref name="signal"/> (such as a fault hook's departure) has completed.</summary>
    public static void WaitFor(Task signal, string what) => Assert.True(signal.Wait(Guard), $"Never saw {what}.");

    /// <summary>
    /// For a call whose <paramref name="departed"/> signal (<see cref="Tessera.Services.Core.ServiceFaults.NextDeparture"/>)
    /// was taken before it was made: waits until it has left the backend and its reply has been posted to the main
    /// thread, then runs frames until nothing more waits there.
    /// </summary>
    public static void UntilReplied(this HeadlessHost host, Task departed, string what)
    {
        WaitFor(departed, what + " leave the backend");
        var main = host.Engine.MainThread;
        Assert.True(main.WaitForWork(Guard), $"No reply to {what} reached the main thread.");
        while (main.Pending > 0)
        {
            host.Step();
        }
    }
}
