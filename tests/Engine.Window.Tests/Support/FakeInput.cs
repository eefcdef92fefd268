using System.Runtime.InteropServices;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>
/// Mouse and key events made on the X display through its test extension, so that they reach the window the way a
/// visitor's would: through the display server, the window library and the host.
/// </summary>
public sealed partial class FakeInput : IDisposable
{
    /// <summary>Key symbols of the keys the scenarios use.</summary>
    public const uint Escape = 0xFF1B, F1 = 0xFFBE, Right = 0xFF53, KeypadPlus = 0xFFAB;

    private readonly IntPtr _display;

    public FakeInput()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"The X display '{Environment.GetEnvironmentVariable("DISPLAY")}' could not be opened.");
    }

    /// <summary>Moves the mouse to a point of the desktop (pixels, y down).</summary>
    public void MoveTo(int x, int y) => Send(XTestFakeMotionEvent(_display, -1, x, y, 0));

    public void ButtonDown() => Send(XTestFakeButtonEvent(_display, 1, 1, 0));

    public void ButtonUp() => Send(XTestFakeButtonEvent(_display, 1, 0, 0));

    public void KeyDown(uint keySymbol) => Send(XTestFakeKeyEvent(_display, KeyCode(keySymbol), 1, 0));

    public void KeyUp(uint keySymbol) => Send(XTestFakeKeyEvent(_display, KeyCode(keySymbol), 0, 0));

    private uint KeyCode(uint keySymbol)
    {
        var code = XKeysymToKeycode(_display, keySymbol);
        if (code == 0) throw new InvalidOperationException($"The display has no key for symbol 0x{keySymbol:X}.");
        return code;
    }

    private void Send(int status)
    {
        if (status == 0) throw new InvalidOperationException("The display refused a test event (is the XTEST extension there?).");
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keySymbol);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keyCode, int isPress, nuint delay);
}
