namespace Vestra.Engine.Animation;

/// <summary>
/// A moment on a clip: when playback passes <see cref="Time"/> (seconds from the clip's start), the
/// method named <see cref="FunctionName"/> is called on the components of the playing object, with
/// <see cref="StringParameter"/> when it takes a string (or with the event when it takes one).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(string functionName, float time, string stringParameter = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "An event's time must be a finite number of seconds.");
        }

        FunctionName = functionName;
        Time = time;
        StringParameter = stringParameter ?? string.Empty;
    }

    public string FunctionName { get; }

    public float Time { get; }

    public string StringParameter { get; }

    public override string ToString() => FunctionName + "@" + Time.ToString(System.Globalization.CultureInfo.InvariantCulture) + "(" + StringParameter + ")";
}
