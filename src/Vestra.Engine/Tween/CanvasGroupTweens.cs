using Vestra.Engine.UI;

namespace Vestra.Engine.Tween;

/// <summary>Tweens of UI values.</summary>
public static class CanvasGroupTweens
{
    /// <summary>Fades the group's alpha from its value when the tween starts to <paramref name="endAlpha"/>.</summary>
    public static Tweener Fade(this CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return new Tweener(() => group.Alpha, a => group.Alpha = a, endAlpha, duration);
    }
}
