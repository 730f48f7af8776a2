using Vestra.Engine.Scene;

namespace Vestra.Engine.UI;

/// <summary>
/// The root of a piece of screen UI: everything below it with a <see cref="Graphic"/> is drawn on the
/// screen, over the cameras' image, canvases in ascending <see cref="SortingOrder"/>. One UI unit is one
/// pixel of the game's screen; the canvas's rectangle is the whole screen.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order; equal orders keep scene order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The nearest canvas at or above <paramref name="obj"/>, or null.</summary>
    public static Canvas? Find(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var o = obj; o is not null; o = o.Parent)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }

        return null;
    }
}
