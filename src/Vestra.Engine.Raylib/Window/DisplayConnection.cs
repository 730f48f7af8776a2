using System.Runtime.InteropServices;

namespace Vestra.Engine.Raylib;

/// <summary>An open connection to an X display, made by <see cref="DisplayProbe.Connect"/>; closed on dispose.</summary>
public sealed unsafe class DisplayConnection : IDisposable
{
    private readonly nint _x11;
    private readonly nint _close;
    private nint _display;

    internal DisplayConnection(nint x11, nint display, nint close)
    {
        _x11 = x11;
        _display = display;
        _close = close;
    }

    public bool IsOpen => _display != 0;

    public void Dispose()
    {
        if (_display == 0)
        {
            return;
        }

        ((delegate* unmanaged<nint, int>)_close)(_display);
        _display = 0;
        NativeLibrary.Free(_x11);
    }
}
