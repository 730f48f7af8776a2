using System.Numerics;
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

    public void Dispose()
    {
        _program.Dispose();
        _batch?.Dispose();
        _batch = null;
    }
}
