using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>Everything a draw's bound uniforms depend on besides the object's own matrices.</summary>
internal readonly record struct UniformBindingKey(
    GlProgram? Program, Material? Material, int MaterialVersion, ShaderValueTable? Block, int BlockVersion,
    int GlobalsVersion, int CameraEpoch, Texture2D? Lightmap, Vector4 LightmapScaleOffset);
