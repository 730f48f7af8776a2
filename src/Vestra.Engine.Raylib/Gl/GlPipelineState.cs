using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The program and fixed-function state last set, so a run of draws with the same pass state sets
/// nothing again. Anything that changes GL state behind its back makes it forget.
/// </summary>
internal sealed unsafe class GlPipelineState
{
    private uint _currentProgram;
    private ShaderPassState _currentState;
    private bool _stateKnown;

    /// <summary>Forgets the program and the pass state (a frame begins, or another library drew).</summary>
    public void Forget()
    {
        _stateKnown = false;
        _currentProgram = 0;
    }

    /// <summary>Forgets the pass state only (a clear changed the colour and depth masks).</summary>
    public void ForgetState() => _stateKnown = false;

    /// <summary>Forgets which program is in use (compiling one leaves none in use).</summary>
    public void ForgetProgram() => _currentProgram = 0;

    public void Use(GlProgram program)
    {
        if (_currentProgram != program.Id)
        {
            Gl.UseProgram(program.Id);
            _currentProgram = program.Id;
        }
    }

    public void Apply(in ShaderPassState state)
    {
        if (_stateKnown && state.SameAs(_currentState))
        {
            return;
        }

        _stateKnown = true;
        _currentState = state;
        if (state.Cull == CullMode.Off)
        {
            Gl.Disable(Gl.CullFace);
        }
        else
        {
            Gl.Enable(Gl.CullFace);
            Gl.CullFaceMode(state.Cull == CullMode.Back ? Gl.Back : Gl.Front);
        }

        Gl.FrontFace(Gl.Cw);
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(state.DepthTest switch
        {
            CompareFunction.Less => Gl.Less,
            CompareFunction.Equal => Gl.Equal,
            CompareFunction.GreaterEqual => Gl.GreaterEqual,
            CompareFunction.Greater => Gl.Greater,
            CompareFunction.NotEqual => Gl.NotEqual,
            CompareFunction.Always => Gl.Always,
            CompareFunction.Never => Gl.Never,
            _ => Gl.LessEqual,
        });
        Gl.DepthMask(state.DepthWrite ? (byte)1 : (byte)0);
        if (state.BlendEnabled)
        {
            Gl.Enable(Gl.Blend);
            Gl.BlendFunc(Factor(state.SourceBlend), Factor(state.DestinationBlend));
        }
        else
        {
            Gl.Disable(Gl.Blend);
        }

        byte c = state.ColorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(c, c, c, c);
    }

    /// <summary>The state screen quads draw with: no culling or depth, alpha blended over what is there.</summary>
    public void ApplyScreen()
    {
        _stateKnown = false;
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(0);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.ColorMask(1, 1, 1, 1);
    }

    private static uint Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => Gl.Zero,
        BlendFactor.SrcAlpha => Gl.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => Gl.OneMinusSrcAlpha,
        BlendFactor.SrcColor => Gl.SrcColor,
        BlendFactor.OneMinusSrcColor => Gl.OneMinusSrcColor,
        BlendFactor.DstAlpha => Gl.DstAlpha,
        BlendFactor.OneMinusDstAlpha => Gl.OneMinusDstAlpha,
        BlendFactor.DstColor => Gl.DstColor,
        BlendFactor.OneMinusDstColor => Gl.OneMinusDstColor,
        _ => Gl.One,
    };
}
