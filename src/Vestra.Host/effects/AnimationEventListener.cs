using System.Globalization;
using Vestra.Engine.Animation;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Relays animation moments to a script: the script registers times per clip of the animator on this
/// object, each becomes an event calling <see cref="EventCallBack"/> with "clip:time" (time as "0.00",
/// invariant culture: run:0.50), and that text goes to <see cref="uEvetListener"/>. The events live on
/// the shared clips, so every character playing a clip hears them; the first registration for a clip
/// wins until <see cref="UnSubscription"/> clears them all.
/// </summary>
public sealed class AnimationEventListener : Component
{
    public const string CallbackName = nameof(EventCallBack);

    private Action<string>? _listener;
    private Animator? m_Animator;
    private AnimatorController? m_runtimeAnimatorController;
    private AnimationClip[]? clips;

    /// <summary>The script's callback, given each event's text; write-only.</summary>
#pragma warning disable CA1044 // Scripts only ever assign it.
    public Action<string>? uEvetListener
#pragma warning restore CA1044
    {
        set => _listener = value;
    }

    /// <summary>The animator found at the first registration (null before it).</summary>
    public Animator? Animator => m_Animator;

    /// <summary>The clips cached at the first registration (null before it).</summary>
    public IReadOnlyList<AnimationClip>? Clips => clips;

    /// <summary>
    /// Adds an event at each of <paramref name="aFrameList"/> (seconds) to the first clip named
    /// <paramref name="sAnimName"/> that has no events yet, then rebinds the animator. The first call
    /// caches the animator and its controller's clips; without an animator it is an error.
    /// </summary>
    public void AddEventListener(string sAnimName, float[] aFrameList)
    {
        if (clips is null)
        {
            m_Animator = GetComponent<Animator>();
            m_runtimeAnimatorController = (m_Animator ?? throw new InvalidOperationException("AnimationEventListener on '" + Name + "': the object has no Animator; add one before registering events.")).RuntimeAnimatorController;
            clips = m_runtimeAnimatorController?.AnimationClips
                ?? throw new InvalidOperationException("AnimationEventListener on '" + Name + "': the Animator has no controller; set one before registering events.");
        }

        ArgumentNullException.ThrowIfNull(aFrameList);
        foreach (var clip in clips)
        {
            if (clip.Events.Count == 0 && clip.Name == sAnimName)
            {
                // In time order (stable, so equal times keep theirs): the clip then appends each event, where
                // times listed backwards would make every addition walk the whole list.
                foreach (float f in aFrameList.OrderBy(static t => t))
                {
                    clip.AddEvent(new AnimationEvent(CallbackName, f, EventText(sAnimName, f)));
                }

                break;
            }
        }

        m_Animator!.Rebind();
    }

    /// <summary>Called by the animation system at an event's time: hands the text to the script's callback, if any.</summary>
    public void EventCallBack(string sAnimNameAndFrame) => _listener?.Invoke(sAnimNameAndFrame);

    /// <summary>Removes every event of every cached clip, whoever added it; before any registration it is an error.</summary>
    public void UnSubscription()
    {
        if (clips is null)
        {
            throw new InvalidOperationException("AnimationEventListener on '" + Name + "': UnSubscription before any AddEventListener; there are no clips to clear.");
        }

        foreach (var clip in clips)
        {
            clip.ClearEvents();
        }
    }

    // The script's function is let go with the component; the events stay on the shared clips.
    protected override void OnDestroyed() => _listener = null;

    /// <summary>The event text: clip name, ":", the time as "0.00" in the invariant culture.</summary>
    public static string EventText(string clipName, float time) => clipName + ":" + time.ToString("0.00", CultureInfo.InvariantCulture);
}
