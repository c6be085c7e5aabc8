using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// The pointer's own events, in order. The window library keeps only a button state per frame, so a press and
/// release within one frame (a short click or a touchpad tap) never showed. An input-only window of our own
/// covers the game window on the check's X connection and takes the button and motion events; each is
/// queued with its position, and the engine sees every press and release in turn. Keys stay with the library.
/// </summary>
internal sealed unsafe class X11Pointer : IDisposable
{
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int MotionNotify = 6;
    private const long ButtonPressMask = 1 << 2;
    private const long ButtonReleaseMask = 1 << 3;
    private const long PointerMotionMask = 1 << 6;
    private const int InputOnly = 2;
    private const nint AnyPropertyType = 0;

    private readonly nint _display;
    private readonly nint _window;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, nint, uint, uint, int> _resize;
    private readonly delegate* unmanaged<nint, int> _flush;
    private readonly delegate* unmanaged<nint, nint, int> _destroy;
    private (int Width, int Height) _size;

    private X11Pointer(nint library, nint display, nint window, (int, int) size)
    {
        _display = display;
        _window = window;
        _size = size;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(library, "XNextEvent");
        _resize = (delegate* unmanaged<nint, nint, uint, uint, int>)NativeLibrary.GetExport(library, "XResizeWindow");
        _flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XFlush");
        _destroy = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(library, "XDestroyWindow");
    }

    /// <summary>Covers this process's open game window; null (the library's own polling stays) when it is not found.</summary>
    public static X11Pointer? Attach(DisplayCheck display, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(display);
        var library = display.Library;
        var connection = display.Connection;
        if (library == 0 || connection == 0)
        {
            return null;
        }

        var setErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)NativeLibrary.GetExport(library, "XSetErrorHandler");
        var defaultRoot = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XDefaultRootWindow");
        var internAtom = (delegate* unmanaged<nint, byte*, int, nint>)NativeLibrary.GetExport(library, "XInternAtom");
        var createWindow = (delegate* unmanaged<nint, nint, int, int, uint, uint, uint, int, uint, nint, ulong, nint, nint>)
            NativeLibrary.GetExport(library, "XCreateWindow");
        var selectInput = (delegate* unmanaged<nint, nint, long, int>)NativeLibrary.GetExport(library, "XSelectInput");
        var map = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(library, "XMapRaised");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XFlush");

        // Xlib's default handler ends the process on any protocol error; one on this connection (a window gone
        // under it) must not take the game down.
        setErrorHandler(&IgnoreError);
        nint pidAtom;
        fixed (byte* name = "_NET_WM_PID"u8)
        {
            pidAtom = internAtom(connection, name, 1);
        }

        if (pidAtom == 0)
        {
            return null;
        }

        var game = FindWindowOf(library, connection, defaultRoot(connection), pidAtom, Environment.ProcessId, depth: 0);
        if (game == 0)
        {
            return null;
        }

        var cover = createWindow(connection, game, 0, 0, (uint)Math.Max(width, 1), (uint)Math.Max(height, 1), 0, 0, InputOnly, 0, 0, 0);
        if (cover == 0)
        {
            return null;
        }

        selectInput(connection, cover, ButtonPressMask | ButtonReleaseMask | PointerMotionMask);
        map(connection, cover);
        flush(connection);
        return new X11Pointer(library, connection, cover, (width, height));
    }

    /// <summary>Keeps the cover the size of the game window.</summary>
    public void Fit(int width, int height)
    {
        if ((width, height) == _size || width <= 0 || height <= 0)
        {
            return;
        }

        _size = (width, height);
        _resize(_display, _window, (uint)width, (uint)height);
        _flush(_display);
    }

    /// <summary>Hands every pointer event since the last call to <paramref name="sink"/>, oldest first, in window pixels.</summary>
    public void Drain(IPointerSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        // XEvent is a union of 24 longs.
        var buffer = stackalloc byte[24 * sizeof(long)];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, buffer);
            var type = *(int*)buffer;
            if (type is not (ButtonPress or ButtonRelease or MotionNotify))
            {
                continue;
            }

            // XButtonEvent and XMotionEvent: x and y at 64 and 68, the button at 84.
            var at = new Vector2(*(int*)(buffer + 64), *(int*)(buffer + 68));
            var button = *(uint*)(buffer + 84);
            switch (type)
            {
                case MotionNotify:
                    sink.Moved(at);
                    break;
                case ButtonPress or ButtonRelease when button == 1:
                    sink.Button(at, type == ButtonPress);
                    break;
                case ButtonPress when button is 4 or 5:
                    sink.Wheel(at, button == 4 ? 1 : -1);
                    break;
            }
        }
    }

    public void Dispose()
    {
        _destroy(_display, _window);
        _flush(_display);
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    private static nint FindWindowOf(nint library, nint connection, nint window, nint pidAtom, int pid, int depth)
    {
        var getProperty = (delegate* unmanaged<nint, nint, nint, long, long, int, nint, nint*, int*, ulong*, ulong*, byte**, int>)
            NativeLibrary.GetExport(library, "XGetWindowProperty");
        var queryTree = (delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int>)NativeLibrary.GetExport(library, "XQueryTree");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(library, "XFree");

        nint type;
        int format;
        ulong count, after;
        byte* data;
        if (getProperty(connection, window, pidAtom, 0, 1, 0, AnyPropertyType, &type, &format, &count, &after, &data) == 0 && data != null)
        {
            var owner = format == 32 && count == 1 ? (long)*(ulong*)data : -1;
            free(data);
            if (owner == pid)
            {
                return window;
            }
        }

        nint root, parent;
        nint* children;
        uint childCount;
        if (depth > 8 || queryTree(connection, window, &root, &parent, &children, &childCount) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < childCount; i++)
            {
                var found = FindWindowOf(library, connection, children[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != null)
            {
                free(children);
            }
        }
    }
}

/// <summary>Where <see cref="X11Pointer"/> hands its events.</summary>
internal interface IPointerSink
{
    void Moved(Vector2 windowPoint);

    void Button(Vector2 windowPoint, bool pressed);

    void Wheel(Vector2 windowPoint, float lines);
}
