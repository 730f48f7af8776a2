/*
 * Checks when instance matrices kept in a buffer reach the device. A draw call records a request
 * that refers to the buffer, and RunFrame then has the cameras render it, so the tests change or
 * dispose the buffer between those two steps to see which state counts.
 */
using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

public class InstanceMatricesTests
{
    [Fact]
    public void Kept_matrices_go_to_the_device_once_however_many_cameras_and_frames_draw_them()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera("a");
        h.AddCamera("b");
        using var mesh = PrimitiveMeshes.CreateCube();
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { EnableInstancing = true };
        using var copies = new InstanceMatrices();
        copies.SetMatrices([Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0)]);

        // Three frames with two cameras make six draws from one SetMatrices, so an upload per
        // frame or per camera would push the count above 1. The last frame shows just two draws: a
        // request lasts one frame and must be repeated.
        for (int i = 0; i < 3; i++)
        {
            h.Renderer.DrawMeshInstanced(mesh, 0, material, copies);
            h.Runtime.RunFrame();
        }

        Assert.Equal(1, copies.UploadCount);
        Assert.Equal([2, 2], h.LastFrame.Draws.Select(d => d.InstanceCount));

        // Replaced between the request and the render: the cameras draw what the buffer holds then.
        h.Renderer.DrawMeshInstanced(mesh, 0, material, copies);
        copies.SetMatrices([Matrix4x4.CreateTranslation(5, 0, 0)]);
        h.Runtime.RunFrame();

        Assert.Equal(2, copies.UploadCount);
        Assert.All(h.LastFrame.Draws, d => Assert.Equal([5f], d.Instances.Select(m => m.Translation.X)));
    }

    [Fact]
    public void Disposed_or_empty_matrices_draw_nothing()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        using var mesh = PrimitiveMeshes.CreateCube();
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { EnableInstancing = true };
        var copies = new InstanceMatrices();

        h.Renderer.DrawMeshInstanced(mesh, 0, material, copies);
        h.Runtime.RunFrame();
        Assert.Equal(0, h.LastFrame.DrawCount);

        copies.SetMatrices([Matrix4x4.Identity]);
        h.Renderer.DrawMeshInstanced(mesh, 0, material, copies);
        // The request is already queued here, so the buffer's state has to be looked at when the
        // frame renders.
        copies.Dispose();
        h.Runtime.RunFrame();
        Assert.Equal(0, h.LastFrame.DrawCount);
    }
}
