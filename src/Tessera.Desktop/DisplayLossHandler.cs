using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// When the X connection breaks (the server was killed, the session logged out), Xlib calls its input/output
/// error handler and then ends the process; its own handler ends it at once, before the quit path has run. This
/// one runs the quit path first (the same callbacks a stop signal leads to, so coins and best score are stored),
/// says so in one line and ends the process with exit code 1. The handler is process-wide: the window library's
/// connection and the display check's share it. Xlib calls it on the thread whose call failed, the main thread.
/// </summary>
internal static unsafe class DisplayLossHandler
{
    private static Action? s_quit;
    private static int s_lost;

    /// <summary>Installs the handler until disposed; nothing happens without an X library (not Linux).</summary>
    public static IDisposable Install(DisplayCheck? display, Action quit)
    {
        ArgumentNullException.ThrowIfNull(quit);
        if (display is null || display.Library == 0)
        {
            return new Installed(0, 0);
        }

        var set = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)NativeLibrary.GetExport(display.Library, "XSetIOErrorHandler");
        s_quit = quit;
        var previous = set(&OnConnectionLost);
        return new Installed(display.Library, previous);
    }

    /// <summary>What the handler does, without the process exit: runs <paramref name="quit"/> once and tells why.</summary>
    internal static void QuitForLostDisplay(Action? quit, TextWriter error)
    {
        try
        {
            quit?.Invoke();
        }
        catch (Exception failure)
        {
            error.WriteLine($"The quit after the display was lost failed: {failure}");
        }

        error.WriteLine($"Tessera lost its display ({Environment.GetEnvironmentVariable("DISPLAY")}); the game was saved and closes.");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint connection)
    {
        // Both connections can fail one after the other; the quit runs once.
        if (Interlocked.Exchange(ref s_lost, 1) == 0)
        {
            QuitForLostDisplay(s_quit, Console.Error);
        }

        // Returning would let Xlib end the process on its own; this exit runs the runtime's own shutdown.
        Environment.Exit(ExitCode.NoWindow);
        return 0;
    }

    // Disposed once the game has quit: whatever fails on the connection after that (closing the window on a
    // display already gone) meets the handler that was there before.
    private sealed class Installed(nint library, nint previous) : IDisposable
    {
        public void Dispose()
        {
            if (library == 0)
            {
                return;
            }

            var set = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XSetIOErrorHandler");
            set(previous);
            s_quit = null;
        }
    }
}
