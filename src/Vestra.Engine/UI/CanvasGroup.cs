using Vestra.Engine.Scene;

namespace Vestra.Engine.UI;

/// <summary>Fades a whole UI subtree: the alpha of every graphic below it is multiplied by its alpha.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1 (as authored); values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The product of the alphas of every enabled canvas group on <paramref name="obj"/> and its
    /// ancestors: what a graphic on that object is multiplied by.
    /// </summary>
    public static float GetEffectiveAlpha(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        float alpha = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsAlive: true, Enabled: true } group)
                {
                    alpha *= group._alpha;
                }
            }
        }

        return alpha;
    }
}
