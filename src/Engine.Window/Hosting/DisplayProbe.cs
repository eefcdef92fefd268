using System.Runtime.InteropServices;

namespace Feria.Engine.Window.Hosting;

/// <summary>
/// Checks that there is a display to open a window on before the window library tries, since on Linux it ends the
/// process instead of reporting when the X display cannot be reached. The probe's connection stays open until the
/// window has its own: a display server with no client left resets itself and refuses connections meanwhile.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly nint _library;
    private readonly nint _connection;
    private readonly delegate* unmanaged<nint, int> _close;

    private DisplayProbe(nint library, nint connection, delegate* unmanaged<nint, int> close)
    {
        _library = library;
        _connection = connection;
        _close = close;
    }

    /// <summary>Connects to the display; <paramref name="problem"/> says why no window can be opened, or is null when one can.</summary>
    public static DisplayProbe? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "there is no display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        var connection = open(0);
        if (connection != 0) return new DisplayProbe(library, connection, close);
        NativeLibrary.Free(library);
        problem = $"the display '{display}' does not answer";
        return null;
    }

    public void Dispose()
    {
        _close(_connection);
        NativeLibrary.Free(_library);
    }
}
