using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>Which variant of a pass: its enabled keywords and whether it is the instanced one.</summary>
internal readonly record struct ProgramKey(ShaderPass Pass, ulong KeywordMask, bool Instanced);
