using System.Numerics;

namespace Vestra.Engine.Platform;

/// <summary>
/// Input as sampled at the start of the frame: keys and mouse buttons held, the pointer, named axes, and
/// the input-method (IME) composition switch and position the game asks for.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<int> _keys = [];
    private readonly bool[] _mouse = new bool[8];
    private readonly bool[] _mouseLastFrame = new bool[8];
    private readonly bool[] _mousePressed = new bool[8];
    private readonly bool[] _mouseReleased = new bool[8];
    private readonly bool[] _mousePressLatched = new bool[8];
    private readonly HashSet<int> _keysLastFrame = [];
    private readonly HashSet<int> _keysPressed = [];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public IInputSource? Source { get; set; }

    /// <summary>Pointer position in game-screen pixels, origin at the top left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Whether the game wants text composition (the IME) shown.</summary>
    public bool ImeCompositionEnabled { get; set; }

    /// <summary>Where the game wants the composition window, in screen pixels.</summary>
    public Vector2 ImeCompositionPosition { get; set; }

    public bool GetKey(int keyCode) => _keys.Contains(keyCode);

    /// <summary>Held this frame and not the frame before.</summary>
    public bool GetKeyDown(int keyCode) => _keysPressed.Contains(keyCode);

    /// <summary>
    /// Whether Escape closes the window (the app's default). A game that handles Escape itself turns
    /// this off (Nox2D.OnEscape in the sample engine).
    /// </summary>
    public bool EscapeClosesWindow { get; set; } = true;

    public bool GetMouseButton(int button) => (uint)button < _mouse.Length && _mouse[button];

    /// <summary>Held this frame and not the frame before.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < _mousePressed.Length && _mousePressed[button];

    /// <summary>Held the frame before and not this frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < _mouseReleased.Length && _mouseReleased[button];

    /// <summary>The value of a named axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"); 0 when unknown.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetKey(int keyCode, bool held)
    {
        if (held)
        {
            _keys.Add(keyCode);
        }
        else
        {
            _keys.Remove(keyCode);
        }
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < _mouse.Length)
        {
            _mouse[button] = held;
        }
    }

    /// <summary>
    /// The source saw <paramref name="button"/> go down since the last frame, even if it is up again now:
    /// a click shorter than a frame still counts as a press (and a release) in the next frame.
    /// </summary>
    public void LatchMouseButtonPress(int button)
    {
        if ((uint)button < _mousePressLatched.Length)
        {
            _mousePressLatched[button] = true;
        }
    }

    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <summary>The number of mouse buttons tracked (0 to this minus one).</summary>
    internal int MouseButtonCount => _mouse.Length;

    /// <summary>Whether a source latched a press of <paramref name="button"/> for the coming frame (a session recorder reads it).</summary>
    internal bool IsMousePressLatched(int button) => (uint)button < _mousePressLatched.Length && _mousePressLatched[button];

    /// <summary>The keys held now; a struct enumerator, so reading it every frame allocates nothing.</summary>
    internal HashSet<int>.Enumerator HeldKeys() => _keys.GetEnumerator();

    /// <summary>Every named axis a source has set, with its value.</summary>
    internal Dictionary<string, float>.Enumerator Axes() => _axes.GetEnumerator();

    /// <summary>
    /// Takes this frame's input from the source and compares it with the frame before, so that a press
    /// counts for exactly one frame however often (or rarely) the buttons were set in between.
    /// </summary>
    internal void Sample()
    {
        Source?.Sample(this);
        for (int i = 0; i < _mouse.Length; i++)
        {
            bool latched = _mousePressLatched[i] && !_mouseLastFrame[i];
            _mousePressed[i] = (_mouse[i] && !_mouseLastFrame[i]) || latched;
            _mouseReleased[i] = (!_mouse[i] && _mouseLastFrame[i]) || (latched && !_mouse[i]);
            _mouseLastFrame[i] = _mouse[i];
            _mousePressLatched[i] = false;
        }

        // Key sets are tiny (what is held now); this allocates nothing once their capacity is reached.
        _keysPressed.Clear();
        foreach (int key in _keys)
        {
            if (!_keysLastFrame.Contains(key))
            {
                _keysPressed.Add(key);
            }
        }

        _keysLastFrame.Clear();
        foreach (int key in _keys)
        {
            _keysLastFrame.Add(key);
        }
    }
}
