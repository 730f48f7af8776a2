/*
 * Compares the engine's key and mouse-button enums with Raylib's by number, so that a plain
 * integer cast between them stays valid; keys are checked as sampled pairs, while the engine's
 * buttons are enumerated.
 */
using Raylib_cs;
using Vestra.Engine.Platform;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>The scripts' key names carry the numbers the window's input source reports.</summary>
public sealed class KeyCodeTests
{
    [Theory]
    [InlineData(KeyCode.Space, KeyboardKey.Space)]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Escape, KeyboardKey.Escape)]
    [InlineData(KeyCode.Enter, KeyboardKey.Enter)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.UpArrow, KeyboardKey.Up)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    [InlineData(KeyCode.Keypad9, KeyboardKey.Kp9)]
    [InlineData(KeyCode.LeftShift, KeyboardKey.LeftShift)]
    [InlineData(KeyCode.Menu, KeyboardKey.KeyboardMenu)]
    public void A_key_name_has_the_window_library_number(KeyCode key, KeyboardKey raylib) => Assert.Equal((int)raylib, (int)key);

    [Fact]
    public void Every_mouse_button_name_has_the_window_library_number()
    {
        foreach (var button in Enum.GetValues<Vestra.Engine.Platform.MouseButton>())
        {
            // The Raylib button is looked up by the engine button's name, so a name Raylib lacks
            // makes Enum.Parse throw and fails the test, just as a differing number does.
            Assert.Equal((int)Enum.Parse<Raylib_cs.MouseButton>(button.ToString()), (int)button);
        }
    }
}
