namespace Vestra.Engine.Animation;

/// <summary>
/// One named clip of a <see cref="LegacyAnimation"/> and how it plays: speed, time, wrap mode, weight.
/// <see cref="Time"/> runs unwrapped (a looping state at 5 s of a 2 s clip shows 1 s); the wrap mode
/// decides what is shown.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; internal set; }

    /// <summary>Playback speed: 1 is normal, 0 holds, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds since the start, unwrapped.</summary>
    public float Time { get; set; }

    /// <summary><see cref="Time"/> in clip lengths.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Length => Clip.Length;

    /// <summary><see cref="WrapMode.Default"/> takes the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>The mode in force: this state's, else the clip's, else <see cref="WrapMode.Once"/>.</summary>
    public WrapMode EffectiveWrapMode => WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;

    /// <summary>How much this state counts in the blend, 0–1; cross-fades move it.</summary>
    public float Weight { get; set; }

    /// <summary>Whether it is playing.</summary>
    public bool Enabled { get; set; }

    internal int[]? Slots { get; set; }

    internal int BoundVersion { get; set; } = -1;

    internal bool JustStarted { get; set; }

    internal float FadeTarget { get; set; }

    internal float FadeSpeed { get; set; }

    /// <summary>The clip time shown at unwrapped time <paramref name="time"/> under <paramref name="wrap"/>.</summary>
    public static float LocalTime(float time, float length, WrapMode wrap)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        switch (wrap)
        {
            case WrapMode.Loop:
                float m = time % length;
                return m < 0f ? m + length : m;
            case WrapMode.PingPong:
                float p = time % (2f * length);
                if (p < 0f)
                {
                    p += 2f * length;
                }

                return p <= length ? p : (2f * length) - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    public override string ToString() => Name;
}
