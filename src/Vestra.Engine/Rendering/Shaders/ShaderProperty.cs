using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A property a shader declares, with its default. A material starts out with the defaults of its
/// shader's properties; values a shader reads but does not declare come from the shader globals.
/// </summary>
public sealed class ShaderProperty
{
    private ShaderProperty(string name, ShaderPropertyKind kind, Vector4 value, string? defaultTexture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Id = ShaderIds.Get(name);
        Kind = kind;
        DefaultValue = value;
        DefaultTexture = defaultTexture;
    }

    public string Name { get; }

    public int Id { get; }

    public ShaderPropertyKind Kind { get; }

    /// <summary>Default float (x), vector or colour; for textures the scale and offset (1, 1, 0, 0).</summary>
    public Vector4 DefaultValue { get; }

    /// <summary>For textures: the built-in texture used while none is set ("white", "black", "grey", "bump").</summary>
    public string? DefaultTexture { get; }

    public static ShaderProperty Float(string name, float value = 0f) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null);

    public static ShaderProperty Vector(string name, Vector4 value = default) => new(name, ShaderPropertyKind.Vector, value, null);

    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyKind.Color, value.ToVector4(), null);

    public static ShaderProperty Texture(string name, string defaultTexture = BuiltinTextureNames.White) =>
        new(name, ShaderPropertyKind.Texture, new Vector4(1f, 1f, 0f, 0f), defaultTexture);

    public override string ToString() => $"{Name} ({Kind})";
}
