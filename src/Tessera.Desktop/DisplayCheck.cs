using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// Checks that an X display can be reached before the window opens: the drawing library crashes when its
/// window system fails to start, instead of reporting it. The check's own connection stays open while the
/// game runs: an X server that resets when its last client leaves (Xvfb does by default) would otherwise reset
/// between the check and the window, and the window would find no display.
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private nint _library;
    private nint _connection;
    private delegate* unmanaged<nint, int> _close;

    private DisplayCheck()
    {
    }

    /// <summary>Opens the check's connection; null when a window can be tried, otherwise what stands in the way.</summary>
    public static string? FindProblem(out DisplayCheck? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set, so there is no X display to open the window on (headless: run it under xvfb-run).";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "libX11.so.6 is missing (Debian: apt-get install libx11-6).";
        }

        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var connection = open(0);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return $"the X display '{display}' cannot be opened.";
        }

        held = new DisplayCheck
        {
            _library = x11,
            _connection = connection,
            _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"),
        };
        return null;
    }

    /// <summary>
    /// Null when the window library can be started on this display now: a new connection opens (the server is
    /// not resetting or full) and the server offers GLX for the window's OpenGL context.
    /// </summary>
    public string? WindowProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(_library, "XOpenDisplay");
        var probe = open(0);
        if (probe == 0)
        {
            return $"the X display '{display}' does not take a new connection";
        }

        // Closing it leaves the check's own connection, so the server does not reset.
        _close(probe);
        var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(_library, "XQueryExtension");
        int opcode, firstEvent, firstError;
        fixed (byte* name = "GLX\0"u8)
        {
            if (query(_connection, name, &opcode, &firstEvent, &firstError) == 0)
            {
                return $"the X display '{display}' has no GLX extension, so no OpenGL window can open on it";
            }
        }

        return null;
    }

    /// <summary>The open connection, for other checks of this display.</summary>
    public nint Connection => _connection;

    public nint Library => _library;

    public void Dispose()
    {
        if (_connection != 0)
        {
            _close(_connection);
            _connection = 0;
        }

        if (_library != 0)
        {
            NativeLibrary.Free(_library);
            _library = 0;
        }
    }
}
