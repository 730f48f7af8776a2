/*
 * Checks the values that the scene lighting and rain components publish as global shader state.
 * The scene runs at a fixed 30 frames a second, so durations turn into exact frame counts. For
 * lighting, a first frame publishes everything, SetLerpEnvRotation then starts a turn, and later
 * frames move envRotation and the envRot matrix until bStop is set. For rain, enabling and
 * disabling the component switches its keyword and texture, while its clock advances by frame.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Host.Lighting;
using Vestra.Host.Tests.Effects;

namespace Vestra.Host.Tests.Lighting;

public sealed class SceneLightingTests : IDisposable
{
    private readonly EffectScene _scene = new(frameRate: 30);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Reads the yaw back in degrees from a published matrix, which lets tests compare angles
    /// instead of sixteen elements.
    /// </summary>
    private static float YawOf(in Matrix4x4 rotation) => Euler.FromQuaternion(Quaternion.CreateFromRotationMatrix(rotation)).Y;

    [Fact]
    public void Matrices_are_filled_in_column_order_and_need_sixteen_values()
    {
        var r = new SceneLightingParam().envSHR;

        Assert.Equal(-0.15342f, Matrices.Get(r, 1, 1));
        Assert.Equal(0.268239f, Matrices.Get(r, 2, 0));
        Assert.Equal(-0.075747f, Matrices.Get(r, 3, 2));
        // The two mirrored elements are equal, so this pair checks symmetry and can't reveal a row
        // and column swap.
        Assert.Equal(Matrices.Get(r, 3, 1), Matrices.Get(r, 1, 3));
        Assert.Throws<IndexOutOfRangeException>(() => SceneLightingParam.FA2M4x4(new float[15]));
    }

    [Fact]
    public void The_first_run_publishes_every_value()
    {
        var lighting = EffectScene.Object("Lighting").AddComponent<SceneLightingParam>();
        lighting.envRotation = new Vector3(0f, 90f, 0f);

        _scene.Frames();

        var g = _scene.Globals;
        Assert.Equal(84.602f, lighting.shadowLightDir.Y, 2);
        Assert.Equal(lighting.envSHG, g.GetMatrix("envSHG"));
        Assert.Equal(lighting.envSHB, g.GetMatrix("envSHB"));
        Assert.Equal(lighting.envSHR, g.GetMatrix("envSHR"));
        Assert.Equal(90f, YawOf(g.GetMatrix("envRot")), 3);
        Assert.Equal(new Vector4(1.8f, 1.665f, 1.573f, 0f), g.GetVector("shadow_light_new"));
        var dir = g.GetVector("shadow_light_newdir");
        // The direction follows from the yaw of 84.602 degrees: its sine, about 0.9956, is X and
        // its cosine, about 0.0941, is Z.
        Assert.Equal(0.995565f, dir.X, 4);
        Assert.Equal(0f, dir.Y, 4);
        Assert.Equal(0.0940723f, dir.Z, 4);
        Assert.Equal(1f, dir.W);
        Assert.Equal(lighting.shadowLightAttr, g.GetVectorArray("ShadowLightAttr").ToArray());
    }

    [Fact]
    public void A_turn_advances_one_step_a_frame_and_ends_exactly_on_its_target()
    {
        var lighting = EffectScene.Object("Lighting").AddComponent<SceneLightingParam>();
        // Lets the component's first run finish, so that the frames below measure the turn alone.
        _scene.Frames();
        lighting.SetLerpEnvRotation(new Vector3(0f, 90f, 0f), 1.5f);

        var yaws = new List<float>();
        // The bound of 50 keeps a turn that never stops from hanging the test. If bStop weren't
        // cleared when the turn begins, the loop would end at once and the count would fail.
        for (int frame = 0; frame < 50 && !lighting.bStop; frame++)
        {
            _scene.Frames();
            yaws.Add(YawOf(_scene.Globals.GetMatrix("envRot")));
        }

        // 1.5 seconds at 30 frames a second is 45 steps; one more is allowed because 45 additions
        // of a rounded 1/45 may fall just short of 1.
        Assert.InRange(yaws.Count, 45, 46);
        // Comparing with the sorted list proves that the yaw never goes backwards.
        Assert.Equal(yaws.Order(), yaws);
        // One step is about 90 / 45 = 2 degrees, so a first value of 0 or a jump would fall
        // outside this range.
        Assert.True(yaws[0] is > 0f and < 3f, "first step " + yaws[0]);
        Assert.Equal(90f, yaws[^1], 3);
        Assert.Equal(1f, lighting.nLerpValue);
        Assert.True(lighting.bStop);
    }

    [Fact]
    public void The_first_frame_of_a_turn_moves_by_one_frame_over_the_turn_time()
    {
        var lighting = EffectScene.Object("Lighting").AddComponent<SceneLightingParam>();
        _scene.Frames();
        lighting.SetLerpEnvRotation(new Vector3(0f, 90f, 0f), 1.5f);

        _scene.Frames();

        // One frame of 1/30 second over 1.5 seconds is 1/45, so the turn already moves in the
        // first frame after it is set.
        Assert.Equal(1f / 45f, lighting.nLerpValue, 5);
        Assert.False(lighting.bStop);
    }

    /// <summary>
    /// A NaN duration must not reach the rotation, as it would spread through the published matrix;
    /// both the matrix and the field keep their starting values.
    /// </summary>
    [Fact]
    public void A_turn_over_a_time_that_is_not_a_number_leaves_the_environment_where_it_is()
    {
        var lighting = EffectScene.Object("Lighting").AddComponent<SceneLightingParam>();
        _scene.Frames();
        lighting.SetLerpEnvRotation(new Vector3(0f, 90f, 0f), float.NaN);

        _scene.Frames(3);

        Assert.Equal(Matrix4x4.Identity, _scene.Globals.GetMatrix("envRot"));
        Assert.Equal(Vector3.Zero, lighting.envRotation);
    }

    [Fact]
    public void A_new_turn_in_the_middle_of_one_starts_from_the_rotation_reached()
    {
        var lighting = EffectScene.Object("Lighting").AddComponent<SceneLightingParam>();
        _scene.Frames();
        lighting.SetLerpEnvRotation(new Vector3(0f, 90f, 0f), 1.5f);
        // Fifteen of 45 steps bring the yaw to about 30 degrees, which the range below allows for
        // with 5 degrees either way.
        _scene.Frames(15);
        var reached = lighting.envRotation;

        lighting.SetLerpEnvRotation(Vector3.Zero, 1.5f);
        _scene.Frames();

        Assert.InRange(reached.Y, 25f, 35f);
        // The new turn takes the reached rotation as its starting point, so the view doesn't jump
        // back to the old start or on to the old target.
        Assert.Equal(reached, lighting.vLastEnvRotation);
        Assert.True(YawOf(_scene.Globals.GetMatrix("envRot")) < reached.Y);
    }

    /// <summary>
    /// A duration of zero or less doesn't mean an instant turn: the progress stays at 0, the
    /// rotation stays put and the turn is never marked as stopped.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_turn_without_time_never_advances(float time)
    {
        var lighting = EffectScene.Object("Lighting").AddComponent<SceneLightingParam>();
        _scene.Frames();
        var before = _scene.Globals.GetMatrix("envRot");
        lighting.SetLerpEnvRotation(new Vector3(0f, 90f, 0f), time);

        _scene.Frames(10);

        Assert.False(lighting.bStop);
        Assert.Equal(0f, lighting.nLerpValue);
        Assert.Equal(before, _scene.Globals.GetMatrix("envRot"));
    }

    [Fact]
    public void Rain_switches_its_keyword_and_texture_with_the_component()
    {
        var texture = new Texture2D("rain", 4, 4);
        var obj = EffectScene.Object("Rain");
        // The object is inactive while the component is added, so the texture can be set before
        // OnEnable runs and publishes it.
        obj.SetActive(false);
        var rain = obj.AddComponent<DARainPreview>();
        rain.oRainTexture = texture;

        obj.SetActive(true);
        Assert.True(_scene.Globals.IsKeywordEnabled("RAIN_ENABLE"));
        Assert.Equal(new Vector4(0.74f, 0.8f, 0f, 0f), _scene.Globals.GetVector("weather_intensity"));
        Assert.Same(texture, _scene.Globals.GetTexture("_WeatherCtrlTex0"));

        // Disabling the component alone is enough to clear both keyword and texture, though its
        // object stays active.
        rain.Enabled = false;
        Assert.False(_scene.Globals.IsKeywordEnabled("RAIN_ENABLE"));
        Assert.Null(_scene.Globals.GetTexture("_WeatherCtrlTex0"));
        Assert.Equal(["OnEnable", "OnDisable"], _scene.Logged.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Rain_without_a_texture_leaves_the_global_texture_as_it_was()
    {
        var earlier = new Texture2D("earlier", 1, 1);
        _scene.Globals.SetTexture("_WeatherCtrlTex0", earlier);

        // The object is active here, so OnEnable runs during AddComponent, before a texture could
        // be assigned. The keyword is still switched on.
        EffectScene.Object("Rain").AddComponent<DARainPreview>();

        Assert.True(_scene.Globals.IsKeywordEnabled("RAIN_ENABLE"));
        Assert.Same(earlier, _scene.Globals.GetTexture("_WeatherCtrlTex0"));
    }

    [Fact]
    public void The_rain_clock_runs_to_a_hundred_seconds_and_starts_again()
    {
        var rain = EffectScene.Object("Rain").AddComponent<DARainPreview>();

        // 2990 frames at 30 a second are about 99.67 seconds, just short of the wrap.
        _scene.Frames(2990);
        Assert.InRange(_scene.Globals.GetFloat("FrameTime"), 99.5f, 100f);

        // Twenty more frames make about 100.33 seconds, so the clock has wrapped and reads roughly
        // 0.33.
        _scene.Frames(20);
        Assert.InRange(_scene.Globals.GetFloat("FrameTime"), 0f, 0.7f);
        Assert.Equal(rain.mStartTime, _scene.Globals.GetFloat("FrameTime"));
    }
}
