using System.Runtime.InteropServices;

namespace Vestra.App.Tests;

/// <summary>
/// Real keyboard and mouse events on an X display through the XTEST extension (Xvfb has it), so a test can
/// play a player at a window the app opened there.
/// </summary>
internal sealed class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private readonly nint _display;

    private XTestInput(nint display)
    {
        _display = display;
    }

    /// <summary>Connects to <paramref name="displayName"/>; null where libXtst or the display is missing.</summary>
    public static XTestInput? Open(string displayName)
    {
        try
        {
            nint name = Marshal.StringToHGlobalAnsi(displayName);
            try
            {
                nint display = XOpenDisplay(name);
                return display == 0 ? null : new XTestInput(display);
            }
            finally
            {
                Marshal.FreeHGlobal(name);
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Button 1 is the left one.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>A key by its X keysym (0x20 is the space bar).</summary>
    public void Key(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (nuint)keysym), down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
