using System.Numerics;
using Raylib_cs;
using Vestra.Engine.Platform;
using MouseButton = Raylib_cs.MouseButton;
using RL = Raylib_cs.Raylib;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Feeds the window's keyboard and mouse into the engine's input each frame. Key codes are raylib's
/// (<see cref="KeyboardKey"/>: ASCII for letters and digits, 256 and up for the rest); mouse buttons 0–6;
/// the pointer in game-screen pixels; axes "Horizontal" and "Vertical" (arrows or WASD), "Mouse X",
/// "Mouse Y" (movement in game pixels, y up) and "Mouse ScrollWheel".
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyboardKey[] s_keys = AllKeys();
    private readonly RaylibWindow _window;
    private Vector2 _lastPointer;
    private bool _hasPointer;

    internal RaylibInputSource(RaylibWindow window)
    {
        _window = window;
    }

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_window.IsOpen)
        {
            return;
        }

        foreach (var key in s_keys)
        {
            state.SetKey((int)key, RL.IsKeyDown(key));
        }

        for (int button = 0; button <= (int)MouseButton.Back; button++)
        {
            state.SetMouseButton(button, RL.IsMouseButtonDown((MouseButton)button));

            // Pressed and released between two frames: down is false again, the press must not be lost.
            if (RL.IsMouseButtonPressed((MouseButton)button))
            {
                state.LatchMouseButtonPress(button);
            }
        }

        var (width, height) = _window.Device.ScreenSize;
        var pointer = Letterbox.WindowToScreen(RL.GetMousePosition(), width, height, RL.GetScreenWidth(), RL.GetScreenHeight());
        var delta = _hasPointer ? pointer - _lastPointer : Vector2.Zero;
        _lastPointer = pointer;
        _hasPointer = true;
        state.MousePosition = pointer;
        state.SetAxis("Mouse X", delta.X);
        state.SetAxis("Mouse Y", -delta.Y);
        state.SetAxis("Mouse ScrollWheel", RL.GetMouseWheelMove());
        state.SetAxis("Horizontal", Axis(KeyboardKey.Right, KeyboardKey.D) - Axis(KeyboardKey.Left, KeyboardKey.A));
        state.SetAxis("Vertical", Axis(KeyboardKey.Up, KeyboardKey.W) - Axis(KeyboardKey.Down, KeyboardKey.S));
    }

    // A plain loop over the untyped list: the generic enum and query code it replaces was compiled on the
    // spot in the first frame (it cannot be compiled ahead across assemblies).
    private static KeyboardKey[] AllKeys()
    {
        var values = Enum.GetValuesAsUnderlyingType(typeof(KeyboardKey));
        var keys = new KeyboardKey[values.Length - 1];
        int n = 0;
        foreach (int value in values)
        {
            if (value != (int)KeyboardKey.Null && n < keys.Length)
            {
                keys[n++] = (KeyboardKey)value;
            }
        }

        return keys;
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => RL.IsKeyDown(a) || RL.IsKeyDown(b) ? 1f : 0f;
}
