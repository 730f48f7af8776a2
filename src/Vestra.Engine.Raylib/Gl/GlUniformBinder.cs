/*
 * Walks a program's uniform table and sends each uniform the value its role calls for. Bind
 * compares the key with the last one and takes either the short path, BindObjectMatrices, or the
 * full one, BindAll, which passes named properties on to BindProperty and Upload. GL writes
 * uniforms to the program in use, and nothing here selects it, so the caller must do that first.
 * Code that binds textures or sets uniforms by another route has to call Forget, or the next Bind
 * may skip work that is needed.
 */
using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Sets a program's uniforms for a draw: built-ins from the draw and its camera, everything else in
/// the engine's look-up order (<see cref="ShaderValueLookup"/>). Remembers what it bound last, so a run
/// of draws with the same program, values and camera only sets the object's matrices again.
/// </summary>
internal sealed unsafe class GlUniformBinder
{
    private readonly GlBuiltinTextures _builtinTextures;
    private readonly GlTargetStack _targets;
    /// <summary>
    /// Describes what the program and texture units hold now; default stands for not known.
    /// </summary>
    private UniformBindingKey _lastBinding;

    public GlUniformBinder(GlBuiltinTextures builtinTextures, GlTargetStack targets)
    {
        _builtinTextures = builtinTextures;
        _targets = targets;
    }

    /// <summary>Forgets what was bound (texture units or the program may have been changed since).</summary>
    public void Forget() => _lastBinding = default;

    /// <summary>Binds everything, or only the object's matrices when <paramref name="key"/> is what was bound last.</summary>
    public void Bind(in UniformBindingKey key, Shader shader, Material material, ShaderValueTable? block, ShaderValueTable globals, in DrawBuiltins builtins)
    {
        // GL keeps uniform values in the program and textures on their units, so with an equal key
        // just the object's matrices can differ. The key must therefore change whenever another
        // input does.
        if (key == _lastBinding)
        {
            BindObjectMatrices(key.Program!, builtins);
        }
        else
        {
            BindAll(key.Program!, shader, material, block, globals, builtins);
            // Set after BindAll, which clears it.
            _lastBinding = key;
        }
    }

    /// <summary>
    /// Can also be called directly, without a key. It clears the remembered key first, since the
    /// values it sets may not be the ones that key described.
    /// </summary>
    public void BindAll(GlProgram program, Shader shader, Material material, ShaderValueTable? block, ShaderValueTable globals, in DrawBuiltins builtins)
    {
        _lastBinding = default;
        var materialValues = material.Values;
        foreach (var u in program.Uniforms)
        {
            switch (u.Role)
            {
                case UniformRole.ObjectToWorld: Matrix(u, builtins.ObjectToWorld); break;
                case UniformRole.WorldToObject: Matrix(u, builtins.WorldToObject); break;
                case UniformRole.MatrixV: Matrix(u, builtins.View); break;
                case UniformRole.MatrixP: Matrix(u, builtins.Projection); break;
                case UniformRole.MatrixVP: Matrix(u, builtins.ViewProjection); break;
                // The w of 1 makes the camera position a point, for shaders that declare a vec4; a
                // vec3 drops it.
                case UniformRole.CameraPosition: UploadVector(u, new Vector4(builtins.CameraPosition, 1f)); break;
                case UniformRole.Time:
                    float t = builtins.Time;
                    // At t = 10 this gives (0.5, 10, 20, 30), ready-made slow and fast clocks.
                    UploadVector(u, new Vector4(t / 20f, t, t * 2f, t * 3f));
                    break;
                case UniformRole.ScreenParams:
                    // Uses the target being drawn into, not the window. For 800x500 the vector is
                    // (800, 500, 1.00125, 1.002), so z - 1 and w - 1 are the size of one pixel in
                    // 0..1 coordinates.
                    var top = _targets.Current;
                    UploadVector(u, new Vector4(top.Width, top.Height, 1f + (1f / top.Width), 1f + (1f / top.Height)));
                    break;
                case UniformRole.LightmapScaleOffset: UploadVector(u, builtins.LightmapScaleOffset); break;
                case UniformRole.Lightmap:
                    BindTexture(u.TextureUnit, builtins.Lightmap is { } lightmap ? (uint)lightmap.EnsureCreated() : _builtinTextures.White);
                    break;
                case UniformRole.TextureScaleOffset:
                    // PropertyId is the texture's id here, because ReadUniforms stripped the "_ST"
                    // from the name.
                    UploadVector(u, ShaderValueLookup.TextureScaleOffset(u.PropertyId, shader, materialValues, block, globals));
                    break;
                default:
                    BindProperty(u, shader, materialValues, block, globals);
                    break;
            }
        }
    }

    /// <summary>
    /// The type declared in the GLSL decides how many components are sent, so a float takes only X
    /// and a vec2 X and Y. One element is written, which for an array is the first. Types not
    /// listed are left untouched.
    /// </summary>
    public static void UploadVector(in GlUniform u, Vector4 v)
    {
        float* p = (float*)&v;
        switch (u.Type)
        {
            case Gl.TypeFloat: Gl.Uniform1fv(u.Location, 1, p); break;
            case Gl.TypeVec2: Gl.Uniform2fv(u.Location, 1, p); break;
            case Gl.TypeVec3: Gl.Uniform3fv(u.Location, 1, p); break;
            case Gl.TypeVec4: Gl.Uniform4fv(u.Location, 1, p); break;
            // The cast cuts towards zero: 2.9 is sent as 2, and 0.5 as 0, which a bool reads as
            // false.
            case Gl.TypeInt or Gl.TypeBool: Gl.Uniform1i(u.Location, (int)v.X); break;
            // A vector cannot fill a matrix, so v is ignored and identity sent. This is also how a
            // mat4 without any value ends up as identity, not zeros.
            case Gl.TypeMat4: Matrix(u, Matrix4x4.Identity); break;
        }
    }

    public static void BindTexture(int unit, uint texture)
    {
        // Uniforms that are not samplers carry unit -1, for instance a built-in texture name
        // declared with another type.
        if (unit < 0)
        {
            return;
        }

        Gl.ActiveTexture(Gl.Texture0 + (uint)unit);
        Gl.BindTexture(Gl.Texture2D, texture);
        // Leaves unit 0 active, so the selected unit does not depend on which texture was bound
        // last.
        Gl.ActiveTexture(Gl.Texture0);
    }

    /// <summary>
    /// The short path for repeated draws: just the two matrices that belong to the object, each
    /// skipped if the program does not use it.
    /// </summary>
    private static void BindObjectMatrices(GlProgram program, in DrawBuiltins builtins)
    {
        foreach (var u in program.Uniforms)
        {
            if (u.Role == UniformRole.ObjectToWorld)
            {
                Matrix(u, builtins.ObjectToWorld);
            }
            else if (u.Role == UniformRole.WorldToObject)
            {
                Matrix(u, builtins.WorldToObject);
            }
        }
    }

    private void BindProperty(in GlUniform u, Shader shader, ShaderValueTable material, ShaderValueTable? block, ShaderValueTable globals)
    {
        // The look-up settles which table wins; the switch only turns its answer into GL calls.
        var match = ShaderValueLookup.Find(u.PropertyId, shader, material, block, globals);
        switch (match.Source)
        {
            case ShaderValueSource.Block or ShaderValueSource.Material or ShaderValueSource.Globals:
                Upload(u, match.Value, shader);
                break;
            // Has to stand before the unguarded ShaderDefault case, since a sampler's default is a
            // built-in texture and not a vector.
            case ShaderValueSource.ShaderDefault when u.Type == Gl.TypeSampler2D:
                BindTexture(u.TextureUnit, _builtinTextures.Get(match.Declared!.DefaultTexture));
                break;
            case ShaderValueSource.ShaderDefault:
                UploadVector(u, match.Declared!.DefaultValue);
                break;
            default:
                if (u.Type == Gl.TypeSampler2D)
                {
                    // A sampler gets a texture even when no value is found, or it would sample
                    // whatever an earlier draw left on that unit.
                    BindTexture(u.TextureUnit, _builtinTextures.White);
                }
                else
                {
                    // Uniforms keep their values between draws: a value nobody gives must not leak from the last draw.
                    UploadVector(u, Vector4.Zero);
                }

                break;
        }
    }

    /// <summary>
    /// The uniform's type is matched first, then the kind of value. Where they disagree something
    /// is still sent: a mat4 given no matrix gets identity, and a float or vec4 given no matching
    /// array gets the value's vector.
    /// </summary>
    private void Upload(in GlUniform u, in ShaderValue value, Shader shader)
    {
        switch (u.Type)
        {
            case Gl.TypeSampler2D:
                // The pattern fails for null as well as for a disposed texture; either way the
                // shader's declared default is used, found through a property that may itself be
                // missing.
                var handle = value.Texture is { IsDisposed: false } texture ? (uint)texture.EnsureCreated() : _builtinTextures.Get(shader.FindProperty(u.PropertyId)?.DefaultTexture);
                BindTexture(u.TextureUnit, handle);
                break;
            case Gl.TypeMat4:
                if (value.Kind == ShaderPropertyKind.MatrixArray && value.Matrices is { } matrices)
                {
                    fixed (Matrix4x4* p = matrices)
                    {
                        // Sends no more than the GLSL array holds and no more than the value has:
                        // 50 matrices for an array of 32 send 32, and 10 send 10. The 0 means no
                        // transposing.
                        Gl.UniformMatrix4fv(u.Location, Math.Min(u.Size, value.Length), 0, (float*)p);
                    }
                }
                else
                {
                    Matrix(u, value.Kind == ShaderPropertyKind.Matrix ? value.Matrix : Matrix4x4.Identity);
                }

                break;
            case Gl.TypeFloat when value.Kind == ShaderPropertyKind.FloatArray && value.Floats is { } floats:
                fixed (float* p = floats)
                {
                    // Capped like the matrices, with the count in floats.
                    Gl.Uniform1fv(u.Location, Math.Min(u.Size, value.Length), p);
                }

                break;
            case Gl.TypeVec4 when value.Kind == ShaderPropertyKind.VectorArray && value.Vectors is { } vectors:
                fixed (Vector4* p = vectors)
                {
                    // The count is in vectors, not floats, although the pointer is cast to float.
                    Gl.Uniform4fv(u.Location, Math.Min(u.Size, value.Length), (float*)p);
                }

                break;
            default:
                UploadVector(u, value.Vector);
                break;
        }
    }

    /// <summary>
    /// Does nothing when the GLSL declares the name as another type, because GL rejects a matrix
    /// upload to such a uniform. The matrix is passed by value, so its address can be taken without
    /// pinning.
    /// </summary>
    private static void Matrix(in GlUniform u, Matrix4x4 m)
    {
        if (u.Type == Gl.TypeMat4)
        {
            // Our matrices lie in memory column after column, as GLSL reads them.
            Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&m);
        }
    }
}
