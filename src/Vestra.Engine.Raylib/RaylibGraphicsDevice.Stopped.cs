namespace Vestra.Engine.Raylib;

/// <summary>Keeping the window alive while the game is held (stopped in the debugger).</summary>
public sealed unsafe partial class RaylibGraphicsDevice
{
    private const uint ViewportParameter = 0x0BA2;

    /// <summary>
    /// Shows the game screen as it stands again and lets the window handle its events, from anywhere in
    /// a frame: the frame's own GL state (its target and viewport) is put back afterwards.
    /// </summary>
    public void PresentStopped()
    {
        if (_targets.Screen is { DrawsIntoWindow: true })
        {
            // Stopped inside a first frame drawn straight into the window: nothing shown yet to show again,
            // and clearing would lose what the frame has drawn so far.
            Raylib_cs.Raylib.PollInputEvents();
            return;
        }

        int* viewport = stackalloc int[4];
        Gl.GetIntegerv(ViewportParameter, viewport);
        int windowWidth = Raylib_cs.Raylib.GetRenderWidth();
        int windowHeight = Raylib_cs.Raylib.GetRenderHeight();
        Raylib_cs.Raylib.BeginDrawing();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        Gl.Disable(Gl.ScissorTest);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.Clear(Gl.ColorBufferBit);
        if (_targets.Screen is { } screen)
        {
            // Multisampled, the resolved copy still holds the last presented frame; else what is drawn so far.
            var fit = Letterbox.Fit(screen.Width, screen.Height, windowWidth, windowHeight);
            Gl.BindFramebuffer(Gl.ReadFramebuffer, screen.ResolvedFramebuffer);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
            int bottom = windowHeight - fit.Y - fit.Height;
            Gl.BlitFramebuffer(0, 0, screen.Width, screen.Height, fit.X, bottom, fit.X + fit.Width, bottom + fit.Height, Gl.ColorBufferBit, (uint)Gl.Linear);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }

        Raylib_cs.Raylib.EndDrawing();
        _state.Forget();
        _uniforms.Forget();
        _targets.RebindCurrent();
        Gl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
    }
}
