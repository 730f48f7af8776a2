using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>
/// The outline post-effect's built-in shaders on the GL back end: "Hidden/Write" renders a mask, and a
/// full-target quad of "Hidden/OutlineEffect" paints "_Color" just outside the mask's shapes, over the
/// image of the camera whose after-render step draws it.
/// </summary>
[Collection(WindowCollection.Name)]
public class OutlineShaderTests(WindowFixture fixture)
{
    private const int OutlinedLayer = 5;

    [DisplayTheory]
    [InlineData(1f, 1, true)]
    [InlineData(1f, 4, true)]
    [InlineData(0f, 1, false)]
    public void The_outline_lies_just_outside_the_masked_shape_and_nowhere_else(float factor, int samples, bool outlined)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(64, 64, 24, antiAliasing: samples);
        using var mask = new RenderTexture(64, 64, 0);
        var eye = OrthoCamera("Eye", target);
        eye.CullingMask = ~(1 << OutlinedLayer);
        var maskCamera = OrthoCamera("Mask", mask);
        maskCamera.Enabled = false;
        maskCamera.CullingMask = 1 << OutlinedLayer;
        maskCamera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        maskCamera.SetReplacementShader(Shader.Find(HiddenWriteShader.Name), string.Empty);
        var shape = Quad("Shape", new Material(Shader.Find(BuiltinShaders.Unlit)!), size: 1f);
        shape.SceneObject.Layer = OutlinedLayer;
        var material = new Material(Shader.Find(HiddenOutlineEffectShader.Name)!);
        material.SetFloat("_Factor", factor);
        material.SetColor("_Color", Color.White);
        var step = eye.SceneObject.AddComponent<OutlineStep>();
        step.Mask = maskCamera;
        step.Material = material;

        runtime.RunFrame();
        runtime.RunFrame();

        // The shape covers pixels 16 to 47; the outline is up to three mask texels wide around it.
        var background = Background.ToColor32();
        AssertColor(background, Pixel(target, 32, 32));
        AssertColor(background, Pixel(target, 2, 2));
        AssertColor(background, Pixel(target, 8, 32));
        AssertColor(outlined ? new Color32(255, 255, 255) : background, Pixel(target, 14, 32));
        AssertColor(outlined ? new Color32(255, 255, 255) : background, Pixel(target, 32, 49));
        AssertColor(new Color32(255, 255, 255), Pixel(mask, 32, 32));
        AssertColor(new Color32(0, 0, 0), Pixel(mask, 2, 2));
    }

    /// <summary>What the outline components do after their camera rendered: the mask, then one quad per pass.</summary>
    private sealed class OutlineStep : Component
    {
        public Camera Mask { get; set; } = null!;

        public Material Material { get; set; } = null!;

        protected override void OnCameraRendered(Camera camera)
        {
            Mask.Render();
            var gl = EngineRuntime.Current.Renderer.Immediate;
            gl.PushMatrix();
            gl.LoadOrtho();
            Material.SetTexture("_MainTex", Mask.TargetTexture);
            for (int pass = 0; pass < Material.PassCount; pass++)
            {
                Material.SetPass(pass);
                gl.DrawQuad(
                    new ImmediateVertex(new Vector3(-1f, -1f, 0f), new Vector2(0f, 0f)),
                    new ImmediateVertex(new Vector3(-1f, 1f, 0f), new Vector2(0f, 1f)),
                    new ImmediateVertex(new Vector3(1f, 1f, 0f), new Vector2(1f, 1f)),
                    new ImmediateVertex(new Vector3(1f, -1f, 0f), new Vector2(1f, 0f)));
            }

            gl.PopMatrix();
        }
    }
}
