/*
 * Draws particles and hero surfaces into a small off-screen texture and reads pixels back to check
 * their shaders. Each test takes a runtime from the shared window fixture, then builds the target,
 * camera and objects, runs frames and samples the result. Lit and blended colours are judged by
 * thresholds, not exact values.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class ParticleAndHeroDrawingTests(WindowFixture fixture)
{
    [DisplayTheory]
    [InlineData(ParticleShaders.Additive)]
    [InlineData(ParticleShaders.AlphaBlended)]
    public void A_particle_is_a_soft_dot_facing_the_camera_and_gone_at_its_quads_corners(string shaderName)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(32, 32, 24);
        OrthoCamera("Eye", target);
        var obj = new SceneObject("Spark");
        var fx = obj.AddComponent<ParticleSystem>();
        // One burst of one particle, with no rate, speed or shape radius, leaves a single still
        // dot at the object's position, and the 10-second lifetime keeps it alive for the frame
        // that is read.
        fx.Settings = new ParticleSystemSettings("one") { PlayOnAwake = false, RateOverTime = 0f, Bursts = [new ParticleBurst(0f, 1)], StartSpeed = new ValueRange(0f), StartSize = new ValueRange(2f), ShapeRadius = 0f, StartLifetime = new ValueRange(10f), StartColor = new Color(1f, 0.9f, 0.2f, 1f) };
        obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find(shaderName)!);
        fx.Play();

        runtime.RunFrame();

        var centre = Pixel(target, 16, 16);
        // Blended or added over the blue-grey background, the centre turns from 51 red to near full red.
        Assert.True(centre.R > 230 && centre.G > 200, $"the particle's colour should fill the centre, got {centre}");
        AssertColor(Background.ToColor32(), Pixel(target, 1, 1), tolerance: 3);
    }

    [DisplayTheory]
    [InlineData(HeroShaders.High)]
    [InlineData(HeroShaders.Low)]
    public void The_hero_looks_compile_light_the_surface_and_add_the_buff_colour(string shaderName)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 24);
        OrthoCamera("Eye", target);
        new SceneObject("Sun") { EulerAngles = Vector3.Zero }.AddComponent<Light>();
        var material = new Material(Shader.Find(shaderName)!) { Color = new Color(0.2f, 0.2f, 0.8f, 1f) };
        Quad("Hero", material);

        runtime.RunFrame();
        var plain = Pixel(target, 8, 8);
        // Only the buff vector changes between the two frames, so the rise in red comes from it.
        // The plain pixel has to be read before this point, because the next frame redraws the
        // same target.
        material.SetVector("_BuffColor", new Vector4(1f, 0f, 0f, 0.5f));
        runtime.RunFrame();
        var buffed = Pixel(target, 8, 8);

        Assert.True(plain.B > plain.R + 40, $"the blue surface should be lit, got {plain}");
        Assert.True(buffed.R >= plain.R + 100, $"the buff colour should add red: {plain} then {buffed}");
    }
}
