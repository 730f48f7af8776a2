/*
 * Drives a sprite flip-book through frames of chosen length and checks which sprite is on show,
 * when playing ends, and how pause, speed and missing parts affect it. The constructor puts a
 * renderer and the animation on one object with four sprites; StartAtZero starts playing at time
 * 0, so later frame lengths add up to the position in the flip-book. At normal speed a sprite
 * lasts 0.1 s. The last test follows a sprite on to the mesh that is drawn.
 */
using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Sprites;
using Vestra.Engine.UI;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

public sealed class SpriteFrameAnimationTests : IDisposable
{
    private readonly TimedScene _scene = new();
    private readonly Texture2D _sheet = new("Sheet", 64, 16);
    private readonly SpriteRenderer _renderer;
    private readonly SpriteFrameAnimation _flip;

    public SpriteFrameAnimationTests()
    {
        var obj = new SceneObject("Flip");
        _renderer = obj.AddComponent<SpriteRenderer>();
        _flip = obj.AddComponent<SpriteFrameAnimation>();
        _flip.SpriteFrames = Frames(4);
    }

    public void Dispose()
    {
        _sheet.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// The index of the sprite on the renderer, or -1 if it is not in the list. It can differ from
    /// nCurFrame, which goes on to the frame count when playing ends.
    /// </summary>
    private int Shown => _flip.SpriteFrames.IndexOf(_renderer.Sprite!);

    /// <summary>
    /// The sheet holds four cells of 16 pixels, so i % 4 reuses regions from the fifth sprite on.
    /// The names stay different.
    /// </summary>
    private List<Sprite> Frames(int n) =>
        [.. Enumerable.Range(0, n).Select(i => new Sprite("f" + i, _sheet, new UIRect(i % 4 * 16, 0, 16, 16), new Vector2(0.5f, 0.5f)))];

    /// <summary>Auto-play from time 0: the first frame lasts no time, so the flip-book starts at 0.</summary>
    private void StartAtZero(bool loop = false)
    {
        // Set after the component was added and still in time, because auto-play takes effect in
        // the first frame that runs.
        _flip.bAutoPlay = true;
        _flip.bLoop = loop;
        _scene.Frame(0f);
        Assert.True(_flip.bPlaying);
    }

    [Fact]
    public void Without_loop_the_frames_show_in_time_and_playing_stops_on_the_last()
    {
        StartAtZero();

        _scene.Frame(0.1f);
        Assert.Equal(1, Shown);
        _scene.Frame(0.2f);
        Assert.Equal(3, Shown);
        _scene.Frame(0.1f);

        Assert.False(_flip.bPlaying);
        Assert.Equal(3, Shown);
        // At 0.4 s the index steps to 4, one past the last sprite, which ends playing; the
        // renderer keeps sprite 3.
        Assert.Equal(4, _flip.nCurFrame);
    }

    [Fact]
    public void With_loop_frame_0_shows_again_after_the_last()
    {
        StartAtZero(loop: true);

        // 0.3 s reaches sprite 3, and the next 0.1 s passes its end, so the index returns to 0.
        _scene.Frames(0.3f, 0.1f);

        Assert.True(_flip.bPlaying);
        Assert.Equal(0, Shown);
    }

    [Fact]
    public void A_late_step_catches_up_on_every_passed_frame_and_shows_only_the_last()
    {
        _flip.SpriteFrames = Frames(10);
        StartAtZero();

        _scene.Frame(0.35f);

        Assert.Equal(3, Shown);
        // 0.35 s lies in the fourth span, 0.3 to 0.4. The bounds stay on the 0.1 s grid and do not
        // restart from the late step, so delays do not add up.
        Assert.Equal(0.3f, _flip.fFrameStart, 5);
        Assert.Equal(0.4f, _flip.fFrameEnd, 5);
    }

    [Fact]
    public void A_pause_is_cut_out_of_the_timeline_and_a_resume_without_pause_catches_up()
    {
        StartAtZero();
        _scene.Frame(0.05f);
        _flip.Pause();
        _scene.Frame(5f);
        _flip.Resume();

        // The frame would have ended at 0.1; the 5 s of pause move that to 5.1. A pause time of -1
        // means that no pause is pending.
        Assert.Equal(5.1f, _flip.fFrameEnd, 4);
        Assert.Equal(-1f, _flip.fPauseTime);
        _scene.Frame(0.04f);
        Assert.Equal(0, Shown);

        // Stopped (not paused), then resumed later: the frames whose end has passed are stepped at once,
        // past the last one here, which ends playing without showing anything new.
        _flip.Stop();
        _flip.Resume();
        _scene.Frame(0.01f);
        Assert.False(_flip.bPlaying);
        Assert.Equal(4, _flip.nCurFrame);
        Assert.Equal(0, Shown);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(2f, 2f)]
    public void Set_speed_takes_only_positive_speeds_and_divides_the_rest_of_the_frame(float speed, float expected)
    {
        StartAtZero();
        _scene.Frame(0.04f);

        _flip.SetSpeed(speed);

        Assert.Equal(expected, _flip.GetSpeed());
        // At 0.04 s there are 0.06 s left. Speed 2 halves them, so the frame ends at 0.07; 0 and
        // -2 are ignored and the end stays at 0.1.
        Assert.Equal(0.04f + (0.06f / expected), _flip.fFrameEnd, 5);
    }

    [Fact]
    public void The_length_ignores_the_speed_and_out_of_range_frames_change_nothing()
    {
        _flip.SpriteFrames = Frames(8);
        _flip.SetSpeed(4f);
        // 8 sprites × 0.1 s = 0.8 s, although the speed is 4.
        Assert.Equal(0.8f, _flip.GetLength(), 5);

        _flip.SetSpriteFrame(2);
        _flip.SetSpriteFrame(8);
        _flip.SetSpriteFrame(-1);
        Assert.Equal(2, Shown);
    }

    [Fact]
    public void Without_a_sprite_renderer_nothing_is_ever_shown()
    {
        var bare = new SceneObject("Bare").AddComponent<SpriteFrameAnimation>();
        bare.SpriteFrames = Frames(4);
        bare.bAutoPlay = true;

        _scene.Frames(0f, 0.15f, 0.15f);
        bare.SetSpriteFrame(1);

        // The timeline runs on without a renderer: 0.3 s reach index 3. Setting a sprite directly
        // neither moves that index nor logs an error.
        Assert.Equal(3, bare.nCurFrame);
        Assert.DoesNotContain(_scene.Logged.Entries, e => e.Level == Vestra.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_sprite_renderer_draws_the_shown_frames_region_about_its_pivot()
    {
        new SceneObject("Eye") { Position = new Vector3(0, 0, -5) }.AddComponent<Camera>();
        _flip.SpriteFrames = [new Sprite("wide", _sheet, new UIRect(16, 0, 32, 16), new Vector2(0f, 0.5f), pixelsPerUnit: 16f)];
        StartAtZero();
        _scene.Frame(0.01f);

        var draw = Assert.Single(_scene.Device.LastFrame.Draws, d => d.Kind == DrawKind.Mesh);
        Assert.Same(_sheet, draw.FindValue("_MainTex").Value.Texture);
        var mesh = draw.Mesh!;
        // At 16 pixels per unit the region is 2 wide and 1 high. The pivot (0, 0.5) puts the
        // origin at the middle of the left edge, so X runs from 0 to 2 and Y from -0.5 to 0.5.
        Assert.Equal([new(0, -0.5f, 0), new(0, 0.5f, 0), new(2, 0.5f, 0), new(2, -0.5f, 0)], mesh.Vertices);
        // U is the region's pixels over the sheet's width: 16 / 64 = 0.25 and 48 / 64 = 0.75.
        Assert.Equal([new(0.25f, 0f), new(0.25f, 1f), new(0.75f, 1f), new(0.75f, 0f)], mesh.Uv!);
    }
}
