using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The game screen and the stack of targets being drawn into: a camera pushes its target so that what
/// its after-render steps draw lands there, and the target below is bound again when it ends.
/// </summary>
internal sealed unsafe class GlTargetStack
{
    private readonly List<GlRenderTarget> _stack = [];

    /// <summary>The off-screen game screen, made at the game's resolution (null before the first frame).</summary>
    public GlRenderTarget? Screen { get; private set; }

    /// <summary>The target drawn into now: the top of the stack, or the game screen.</summary>
    public GlRenderTarget Current => _stack.Count > 0 ? _stack[^1] : Screen!;

    public bool ScreenIsCurrent => _stack.Count > 0 && _stack[^1] == Screen;

    public bool IsEmpty => _stack.Count == 0;

    /// <summary>
    /// Makes the game screen again when its size or sample count no longer matches, or when it is to draw
    /// into the window (<paramref name="intoWindow"/>: then it has no framebuffer of its own) or no longer.
    /// </summary>
    public void EnsureScreen(int width, int height, int samples, int maxSamples, bool intoWindow)
    {
        if (Screen is null || Screen.Width != width || Screen.Height != height || Screen.DrawsIntoWindow != intoWindow
            || (!intoWindow && Screen.Samples != Math.Min(samples, maxSamples)))
        {
            Screen?.Dispose();
            Screen = intoWindow
                ? GlRenderTarget.IntoWindow("game screen", width, height)
                : new GlRenderTarget("game screen", new RenderTextureDescriptor(width, height, 24, RenderTextureFormat.ARGB32, samples), maxSamples);
        }
    }

    /// <summary>Starts a frame with only the game screen on the stack, bound.</summary>
    public void BeginWithScreen()
    {
        _stack.Clear();
        _stack.Add(Screen!);
        Bind(Screen!);
    }

    public void Push(GlRenderTarget target)
    {
        _stack.Add(target);
        Bind(target);
    }

    /// <summary>
    /// Ends the top target: resolved (with mips if its texture asks) once nothing below still draws into
    /// it, and the target below bound again.
    /// </summary>
    public void Pop()
    {
        var target = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        if (target != Screen && !_stack.Contains(target))
        {
            target.Resolve(target.Owner?.AutoGenerateMips ?? false);
        }

        if (_stack.Count > 0)
        {
            Bind(_stack[^1]);
        }
    }

    public void Clear() => _stack.Clear();

    /// <summary>Binds the current target again after something else was bound (the window's framebuffer when the stack is empty).</summary>
    public void RebindCurrent()
    {
        if (_stack.Count > 0)
        {
            Bind(_stack[^1]);
        }
        else
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }
    }

    public static void Bind(GlRenderTarget target)
    {
        Gl.BindFramebuffer(Gl.Framebuffer, target.DrawFramebuffer);
        Gl.Viewport(0, 0, target.Width, target.Height);
    }

    public void DisposeScreen()
    {
        Screen?.Dispose();
        Screen = null;
        _stack.Clear();
    }
}
