namespace Vestra.Engine.Raylib;

/// <summary>One active uniform of a linked program.</summary>
internal readonly record struct GlUniform(int Location, uint Type, int Size, int PropertyId, UniformRole Role, int TextureUnit);
