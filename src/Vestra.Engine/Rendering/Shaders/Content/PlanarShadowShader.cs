namespace Vestra.Engine.Rendering;

/// <summary>
/// "Vestra/PlanarShadow": the object flattened along the light onto the plane y = "PlaneShaderHeight",
/// away from "PlaneShaderDirectLight0" (the direction towards the light), in "PlaneShadowColor". Depth is
/// written and tested strictly, so where the flattened triangles overlap the colour is blended only once.
/// </summary>
public static class PlanarShadowShader
{
    public const string Name = "Vestra/PlanarShadow";

    private const string Vertex = """
        uniform vec4 PlaneShaderDirectLight0;
        uniform float PlaneShaderHeight;

        void main()
        {
            vec4 world = VestraObjectToWorld() * vec4(vs_Position, 1.0);
            vec3 towards = normalize(PlaneShaderDirectLight0.xyz + vec3(0.0, 1e-6, 0.0));
            float along = (world.y - PlaneShaderHeight) / max(towards.y, 0.05);
            world.xyz -= towards * max(along, 0.0);
            // A hair above the plane, so the ground under it does not fight it for depth.
            world.y = PlaneShaderHeight + 0.01;
            gl_Position = vs_MatrixVP * world;
        }
        """;

    private const string Fragment = """
        uniform vec4 PlaneShadowColor;

        void main()
        {
            // Overlapping flattened triangles interpolate the same plane to depths a rounding apart;
            // rounded down to a coarse step they are equal, so the strict test blends each pixel once.
            gl_FragDepth = floor(gl_FragCoord.z * 16384.0) / 16384.0;
            vs_FragColor = PlaneShadowColor;
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("PlanarShadow", Vertex, Fragment, new ShaderPassState(CullMode.Off, true, CompareFunction.Less, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha))],
        tags: new Dictionary<string, string> { ["RenderType"] = "Transparent" },
        renderQueue: Shader.TransparentQueue - 10);
}
