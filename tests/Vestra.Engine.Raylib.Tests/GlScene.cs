/*
 * Supplies the scene pieces and pixel checks that the window tests share. OrthoCamera and Quad
 * create objects in the current runtime, FlatShader wraps a fragment body in a one-pass shader,
 * and after a frame Pixel reads a result for AssertColor to compare. A runtime must therefore
 * exist before any scene object is made or pixel read.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>Small scenes for pixel tests: an orthographic camera that sees x and y from −1 to 1, and flat quads.</summary>
internal static class GlScene
{
    public static readonly Color Background = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// From z = -5 the clip planes take in z from -4.9 to 15. A null target means the game screen.
    /// Aspect is fixed at 1, so a target that is not square shows a stretched image unless the
    /// caller changes it.
    /// </summary>
    public static Camera OrthoCamera(string name, RenderTexture? target)
    {
        var camera = new SceneObject(name) { Position = new Vector3(0, 0, -5) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.Aspect = 1f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 20f;
        camera.BackgroundColor = Background;
        camera.TargetTexture = target;
        return camera;
    }

    /// <summary>
    /// The default size of 2 fills the camera's view exactly; size 1 leaves a quarter of the view
    /// free on each side.
    /// </summary>
    public static MeshRenderer Quad(string name, Material material, float z = 0f, float size = 2f)
    {
        var obj = new SceneObject(name) { Position = new Vector3(0, 0, z) };
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateQuad(size, size, name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A shader whose one pass writes <paramref name="fragmentBody"/>'s colour over the object.</summary>
    public static Shader FlatShader(string name, string fragmentBody, IReadOnlyList<ShaderProperty>? properties = null, IReadOnlyList<string>? keywords = null) => new(
        name,
        [new ShaderPass("P", "void main() { gl_Position = VestraObjectToClip(vs_Position); }", fragmentBody)],
        properties,
        keywords);

    /// <summary>
    /// Reads the whole image for one pixel, with rows counted from the top. In a 16 pixel wide
    /// target, (8, 8) starts at byte (8 × 16 + 8) × 4 = 544.
    /// </summary>
    public static Color32 Pixel(RenderTexture? source, int x, int y)
    {
        var runtime = EngineRuntime.Current;
        int width = source?.Width ?? runtime.Screen.Width;
        int height = source?.Height ?? runtime.Screen.Height;
        var pixels = new byte[width * height * 4];
        Assert.True(runtime.Graphics.ReadPixels(source, pixels));
        int i = ((y * width) + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// Alpha is compared too, and a difference equal to the tolerance still passes. Callers that
    /// don't care about alpha pass the measured one as expected.
    /// </summary>
    public static void AssertColor(Color32 expected, Color32 actual, int tolerance = 2)
    {
        bool close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
