namespace Vestra.Engine.Animation;

/// <summary>What playback does at a clip's end.</summary>
public enum WrapMode
{
    /// <summary>For a state: the clip's own mode. For a clip: <see cref="Once"/>.</summary>
    Default = 0,

    /// <summary>Plays to the end, then stops (and goes back to the start).</summary>
    Once = 1,

    Loop = 2,

    /// <summary>Forwards, backwards, forwards ...</summary>
    PingPong = 4,

    /// <summary>Plays to the end and keeps showing the last pose.</summary>
    ClampForever = 8,
}
