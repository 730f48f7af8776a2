using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Host.ModelView;

/// <summary>
/// What both outline components do once their mask texture is taken: render the outline camera into the
/// mask with the write shader, then draw every pass of the outline material as one full-target quad over
/// the target that is current (the camera's that carries the component), and give the mask back.
/// </summary>
internal static class OutlineDrawing
{
    private static readonly int s_factorId = Shader.PropertyToID("_Factor");
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    // Corners in this order, texture coordinate (0, 0) at (−1, −1): the outline shader takes them as clip positions.
    private static readonly ImmediateVertex s_corner0 = new(new Vector3(-1f, -1f, 0f), new Vector2(0f, 0f));
    private static readonly ImmediateVertex s_corner1 = new(new Vector3(-1f, 1f, 0f), new Vector2(0f, 1f));
    private static readonly ImmediateVertex s_corner2 = new(new Vector3(1f, 1f, 0f), new Vector2(1f, 1f));
    private static readonly ImmediateVertex s_corner3 = new(new Vector3(1f, -1f, 0f), new Vector2(1f, 0f));

    public static void Draw(Camera outlineCamera, Shader writeShader, Material material, RenderTexture mask, float factor, Color color)
    {
        material.SetFloat(s_factorId, factor);
        material.SetColor(s_colorId, color);
        outlineCamera.SetReplacementShader(writeShader, string.Empty);
        outlineCamera.TargetTexture = mask;
        outlineCamera.Render();

        var gl = outlineCamera.Runtime.Renderer.Immediate;
        gl.PushMatrix();
        gl.LoadOrtho();
        material.SetTexture(s_mainTexId, mask);
        for (int pass = 0; pass < material.PassCount; pass++)
        {
            material.SetPass(pass);
            gl.DrawQuad(s_corner0, s_corner1, s_corner2, s_corner3);
        }

        gl.PopMatrix();
        RenderTexture.ReleaseTemporary(mask);
    }

    /// <summary>Looks up a shader left unset; null when nothing of that name is registered.</summary>
    public static Shader? Resolve(Shader? shader, string name) => shader ?? Shader.Find(name);
}
