/*
 * Turns a pass's GLSL into a linked GL program plus a table telling the draw code how to fill each
 * uniform. Build puts the shared header before both bodies, compiles and links them, and hands the
 * result to ReadUniforms, which gives every kept uniform a role, a property id and, for samplers,
 * a texture unit. Compile and InfoLog report failure as text, so Build returns null with a message
 * and does not throw. Building needs a current GL context and ends, when it succeeds, with no
 * program in use, so a cached notion of the current program has to be dropped afterwards.
 */
using System.Text;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// One compiled variant of a shader pass: the prelude, its keyword defines and the pass's GLSL, linked,
/// with its active uniforms sorted by where their values come from. Samplers get fixed texture units.
/// </summary>
internal sealed unsafe class GlProgram : IDisposable
{
    /// <summary>
    /// Matched by exact, case-sensitive name. A hit makes the uniform take its value from the draw
    /// or camera, so a material property of the same name is not looked up for it.
    /// </summary>
    private static readonly Dictionary<string, UniformRole> s_builtins = new(StringComparer.Ordinal)
    {
        ["vs_ObjectToWorld"] = UniformRole.ObjectToWorld,
        ["vs_WorldToObject"] = UniformRole.WorldToObject,
        ["vs_MatrixV"] = UniformRole.MatrixV,
        ["vs_MatrixP"] = UniformRole.MatrixP,
        ["vs_MatrixVP"] = UniformRole.MatrixVP,
        ["vs_CameraPosition"] = UniformRole.CameraPosition,
        ["vs_Time"] = UniformRole.Time,
        ["vs_ScreenParams"] = UniformRole.ScreenParams,
        ["vs_LightmapST"] = UniformRole.LightmapScaleOffset,
        ["vs_Lightmap"] = UniformRole.Lightmap,
    };

    private GlProgram(uint id, GlUniform[] uniforms)
    {
        Id = id;
        Uniforms = uniforms;
    }

    /// <summary>
    /// Becomes 0 once disposed; until then it is the name GL knows the program by.
    /// </summary>
    public uint Id { get; private set; }

    public GlUniform[] Uniforms { get; }

    /// <summary>Builds the variant; null and a message when it does not compile or link.</summary>
    public static GlProgram? Build(string vertexBody, string fragmentBody, IEnumerable<string> defines, out string? error)
    {
        // The version line has to come before the defines, and the defines before the common
        // prelude, so that the prelude can test them.
        var header = new StringBuilder(GlslPrelude.Version);
        foreach (var define in defines)
        {
            header.Append("#define ").Append(define).Append(" 1\n");
        }

        header.Append(GlslPrelude.Common);
        string vertex = header + GlslPrelude.Vertex + "#line 1\n" + vertexBody;
        string fragment = header + GlslPrelude.Fragment + "#line 1\n" + fragmentBody;
        uint vs = Compile(Gl.VertexShader, vertex, out error);
        if (vs == 0)
        {
            error = "vertex: " + error;
            return null;
        }

        uint fs = Compile(Gl.FragmentShader, fragment, out error);
        if (fs == 0)
        {
            // The vertex shader has already compiled here and nothing else holds its id, so it is
            // freed before giving up.
            Gl.DeleteShader(vs);
            error = "fragment: " + error;
            return null;
        }

        uint program = Gl.CreateProgram();
        Gl.AttachShader(program, vs);
        Gl.AttachShader(program, fs);
        Gl.LinkProgram(program);
        // GL only marks an attached shader for deletion and frees it together with the program, so
        // both can be let go before the link result is read.
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int linked;
        Gl.GetProgramiv(program, Gl.LinkStatus, &linked);
        if (linked == 0)
        {
            // The log belongs to the program object, so it is read before the program is deleted.
            error = "link: " + InfoLog(program, isProgram: true);
            Gl.DeleteProgram(program);
            return null;
        }

        error = null;
        return new GlProgram(program, ReadUniforms(program));
    }

    public void Dispose()
    {
        // Zeroing Id makes a second call do nothing.
        if (Id != 0)
        {
            Gl.DeleteProgram(Id);
            Id = 0;
        }
    }

    /// <summary>
    /// Returns the shader's id, or 0 with the log in error; a failed shader is already deleted, so
    /// callers test for 0 and have nothing to free.
    /// </summary>
    private static uint Compile(uint stage, string source, out string? error)
    {
        uint shader = Gl.CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* text = p;
            // The byte array has no terminating zero, so its length in UTF-8 bytes is passed
            // along.
            int length = bytes.Length;
            Gl.ShaderSource(shader, 1, &text, &length);
        }

        Gl.CompileShader(shader);
        int ok;
        Gl.GetShaderiv(shader, Gl.CompileStatus, &ok);
        if (ok == 0)
        {
            error = InfoLog(shader, isProgram: false);
            Gl.DeleteShader(shader);
            return 0;
        }

        error = null;
        return shader;
    }

    private static string InfoLog(uint id, bool isProgram)
    {
        int length;
        if (isProgram)
        {
            Gl.GetProgramiv(id, Gl.InfoLogLength, &length);
        }
        else
        {
            Gl.GetShaderiv(id, Gl.InfoLogLength, &length);
        }

        // The length GL reports includes the terminating zero, so 1 means an empty log and 0 means
        // there is none.
        if (length <= 1)
        {
            return "(no message)";
        }

        var buffer = new byte[length];
        fixed (byte* p = buffer)
        {
            int written;
            if (isProgram)
            {
                Gl.GetProgramInfoLog(id, length, &written, p);
            }
            else
            {
                Gl.GetShaderInfoLog(id, length, &written, p);
            }

            return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, written)).Trim();
        }
    }

    /// <summary>
    /// Lists the uniforms the linker kept; ones the GLSL declares but does not use are usually
    /// missing here, and so cost nothing per draw.
    /// </summary>
    private static GlUniform[] ReadUniforms(uint program)
    {
        int count;
        Gl.GetProgramiv(program, Gl.ActiveUniforms, &count);
        var uniforms = new List<GlUniform>(count);
        var nameBuffer = stackalloc byte[256];
        int unit = 0;
        // Uniform1i below writes to the program in use, so this one must be current while sampler
        // units are assigned.
        Gl.UseProgram(program);
        for (uint i = 0; i < (uint)count; i++)
        {
            int length, size;
            uint type;
            Gl.GetActiveUniform(program, i, 256, &length, &size, &type, nameBuffer);
            var name = Encoding.UTF8.GetString(nameBuffer, length);
            // GLSL's own variables have no location to set.
            if (name.StartsWith("gl_", StringComparison.Ordinal))
            {
                continue;
            }

            int location = Gl.GetUniformLocation(program, nameBuffer);
            // GL reports an array by its first element: "u_Weights[0]" becomes "u_Weights", the
            // name its values are stored under, while size keeps the element count. The location
            // was asked for with the unchanged buffer.
            if (name.EndsWith("[0]", StringComparison.Ordinal))
            {
                name = name[..^3];
            }

            // Skips uniforms without a location, such as block members, and struct members or
            // nested arrays: "u_Light.color" still holds a dot after the step above.
            if (location < 0 || name.Contains('.', StringComparison.Ordinal) || name.Contains('[', StringComparison.Ordinal))
            {
                continue;
            }

            int textureUnit = -1;
            if (type == Gl.TypeSampler2D)
            {
                // Steps over the unit kept for uploads, so uploading a texture does not displace
                // one a draw has bound. Were that unit 1, three samplers would get 0, 2 and 3.
                unit += unit == Gl.UploadUnit ? 1 : 0;
                textureUnit = unit++;
                Gl.Uniform1i(location, textureUnit);
            }

            if (s_builtins.TryGetValue(name, out var role))
            {
                uniforms.Add(new GlUniform(location, type, size, 0, role, textureUnit));
            }
            else if (name.Length > 3 && name.EndsWith("_ST", StringComparison.Ordinal) && type == Gl.TypeVec4)
            {
                // Stores the id of the texture, not of this uniform: "u_Main_ST" is filed under
                // "u_Main", whose scale and offset are looked up at draw time. A uniform named
                // just "_ST" has no texture name left and is treated as a plain property.
                uniforms.Add(new GlUniform(location, type, size, ShaderIds.Get(name[..^3]), UniformRole.TextureScaleOffset, -1));
            }
            else
            {
                uniforms.Add(new GlUniform(location, type, size, ShaderIds.Get(name), UniformRole.Property, textureUnit));
            }
        }

        Gl.UseProgram(0);
        return [.. uniforms];
    }
}
