using Vestra.Engine.Logging;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The compiled variants of shader passes, made on first use. A variant that does not compile is
/// logged once and draws with the magenta error program instead.
/// </summary>
internal sealed class GlProgramCache : IDisposable
{
    private readonly Dictionary<ProgramKey, GlProgram?> _programs = [];
    private readonly GlPipelineState _state;
    private readonly GlProgram _errorProgram;
    private readonly GlProgram _errorProgramInstanced;

    public GlProgramCache(GlPipelineState state)
    {
        _state = state;
        _errorProgram = GlProgram.Build(InternalShaders.ErrorVertex, InternalShaders.ErrorFragment, [], out var error)
            ?? throw new InvalidOperationException("The error shader does not compile: " + error);
        _errorProgramInstanced = GlProgram.Build(InternalShaders.ErrorVertex, InternalShaders.ErrorFragment, [GlslPrelude.InstancingDefine], out error)
            ?? throw new InvalidOperationException("The instanced error shader does not compile: " + error);
    }

    /// <summary>Variants compiled so far (failed ones included).</summary>
    public int Count => _programs.Count;

    public GlProgram Get(ShaderPass pass, ulong mask, bool instanced)
    {
        var key = new ProgramKey(pass, mask, instanced);
        if (!_programs.TryGetValue(key, out var program))
        {
            var defines = new List<string>();
            var keywords = pass.Shader.Keywords;
            for (int i = 0; i < keywords.Count; i++)
            {
                if ((mask & (1UL << i)) != 0)
                {
                    defines.Add(keywords[i]);
                }
            }

            if (instanced)
            {
                defines.Add(GlslPrelude.InstancingDefine);
            }

            program = GlProgram.Build(pass.VertexSource, pass.FragmentSource, defines, out var error);
            if (program is null)
            {
                Log.Error($"Shader '{pass.Shader.Name}' pass '{pass.Name}' [{string.Join(' ', defines)}] does not compile; it draws magenta. {error}");
            }

            // Building leaves no program in use: forget which one was.
            _programs.Add(key, program);
            _state.ForgetProgram();
        }

        return program ?? (instanced ? _errorProgramInstanced : _errorProgram);
    }

    /// <summary>Frees the variants of a runtime's shaders; the error programs stay.</summary>
    public void Clear()
    {
        foreach (var program in _programs.Values)
        {
            program?.Dispose();
        }

        _programs.Clear();
    }

    public void Dispose()
    {
        Clear();
        _errorProgram.Dispose();
        _errorProgramInstanced.Dispose();
    }
}
