using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The 2D layer over the game screen: quads are batched while they share a texture and drawn into the
/// game screen, whichever target is current, before anything else draws.
/// </summary>
internal sealed unsafe class GlScreenQuads : IDisposable
{
    private static readonly int s_screenSizeId = ShaderIds.Get("u_ScreenSize");

    private readonly GlTargetStack _targets;
    private readonly GlPipelineState _state;
    private readonly GlUniformBinder _uniforms;
    private readonly GlBuiltinTextures _builtinTextures;
    private readonly GlProgram _program;
    private ScreenQuadBatch? _batch;

    public GlScreenQuads(GlTargetStack targets, GlPipelineState state, GlUniformBinder uniforms, GlBuiltinTextures builtinTextures)
    {
        _targets = targets;
        _state = state;
        _uniforms = uniforms;
        _builtinTextures = builtinTextures;
        _batch = new ScreenQuadBatch();
        _program = GlProgram.Build(InternalShaders.ScreenVertex, InternalShaders.ScreenFragment, [], out var error)
            ?? throw new InvalidOperationException("The screen shader does not compile: " + error);
    }

    public void Add(nint textureHandle, ReadOnlySpan<ScreenVertex> vertices)
    {
        // A solid, opaque quad over the whole screen hides all that is under it: it is a clear, which costs
        // no shading (a loading screen's backdrop, the logo's), and what was batched before it is dropped.
        if (textureHandle == 0 && _targets.ScreenIsCurrent && _targets.Screen is { } screen
            && SolidOverWholeScreen(vertices, screen.Width, screen.Height) is { } colour)
        {
            _batch!.Discard();
            Gl.ColorMask(1, 1, 1, 1);
            Gl.ClearColor(colour.R / 255f, colour.G / 255f, colour.B / 255f, 1f);
            Gl.Clear(Gl.ColorBufferBit);
            return;
        }

        while (vertices.Length > 0)
        {
            var slice = vertices[..ScreenQuadBatch.SliceLength(vertices.Length)];
            if (!_batch!.Accepts(textureHandle, slice.Length))
            {
                Flush();
            }

            _batch.Add(textureHandle, slice);
            vertices = vertices[slice.Length..];
        }

        // Inside a camera the screen is not the current target: draw now, then put the camera's back.
        if (!_targets.ScreenIsCurrent)
        {
            Flush();
        }
    }

    /// <summary>Draws what is batched into the game screen; called before anything else draws or reads.</summary>
    public void Flush()
    {
        var screen = _targets.Screen;
        if (_batch is null || _batch.IsEmpty || screen is null)
        {
            return;
        }

        bool screenIsCurrent = _targets.ScreenIsCurrent;
        if (!screenIsCurrent)
        {
            GlTargetStack.Bind(screen);
        }

        _uniforms.Forget();
        _state.Use(_program);
        _state.ApplyScreen();
        foreach (var u in _program.Uniforms)
        {
            if (u.PropertyId == s_screenSizeId)
            {
                GlUniformBinder.UploadVector(u, new Vector4(screen.Width, screen.Height, 0f, 0f));
            }
            else if (u.Type == Gl.TypeSampler2D)
            {
                GlUniformBinder.BindTexture(u.TextureUnit, _batch.Texture != 0 ? (uint)_batch.Texture : _builtinTextures.White);
            }
        }

        _batch.Draw();
        if (!screenIsCurrent)
        {
            _targets.RebindCurrent();
        }
    }

    /// <summary>The colour of <paramref name="quad"/> when it is one opaque, single-coloured quad covering the whole screen.</summary>
    internal static Color32? SolidOverWholeScreen(ReadOnlySpan<ScreenVertex> quad, int width, int height)
    {
        if (quad.Length != 4)
        {
            return null;
        }

        var colour = quad[0].Color;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in quad)
        {
            if (v.Color != colour || !float.IsFinite(v.Position.X) || !float.IsFinite(v.Position.Y))
            {
                return null;
            }

            (minX, minY) = (Math.Min(minX, v.Position.X), Math.Min(minY, v.Position.Y));
            (maxX, maxY) = (Math.Max(maxX, v.Position.X), Math.Max(maxY, v.Position.Y));
        }

        // Every corner on a corner of the bounds: an upright rectangle, not a turned or bent quad.
        foreach (var v in quad)
        {
            if ((v.Position.X != minX && v.Position.X != maxX) || (v.Position.Y != minY && v.Position.Y != maxY))
            {
                return null;
            }
        }

        // Drawn as triangles (0, 1, 2) and (2, 3, 0), the rectangle is covered when 0 and 2, and 1 and 3, are opposite corners.
        bool covered = Opposite(quad[0].Position, quad[2].Position) && Opposite(quad[1].Position, quad[3].Position) && quad[0].Position != quad[1].Position && quad[0].Position != quad[3].Position;
        return colour.A == 255 && covered && minX <= 0f && minY <= 0f && maxX >= width && maxY >= height ? colour : null;

        static bool Opposite(Vector2 a, Vector2 b) => a.X != b.X && a.Y != b.Y;
    }

    public void Dispose()
    {
        _program.Dispose();
        _batch?.Dispose();
        _batch = null;
    }
}
