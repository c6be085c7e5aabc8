using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Timing;

public static class TaskExtensions
{
    /// <summary>
    /// Lets asynchronous work run on without a waiter. A failure ends it unhandled: it is written to the log
    /// at exception level and goes no further.
    /// </summary>
    public static void Forget(this Task work, Log log)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(log);
        if (work.IsCompleted)
        {
            Report(work, log);
            return;
        }

        _ = Observe(work, log);
    }

    private static async Task Observe(Task work, Log log)
    {
        try
        {
            await work;
        }
        catch (Exception)
        {
            Report(work, log);
        }
    }

    private static void Report(Task work, Log log)
    {
        if (work.IsFaulted && work.Exception is { } failure)
        {
            var inner = failure.InnerExceptions.Count == 1 ? failure.InnerExceptions[0] : failure;
            log.Unhandled(inner);
        }
        else if (work.IsCanceled)
        {
            log.Info("Asynchronous work was cancelled.");
        }
    }
}
