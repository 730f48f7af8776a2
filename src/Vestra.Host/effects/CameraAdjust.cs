using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Scales its perspective camera's vertical field of view by the screen's height-to-width ratio against
/// the 1920 x 960 design, every frame, so that a wider screen sees a narrower vertical view and a change
/// of screen size takes effect at once.
/// </summary>
public sealed class CameraAdjust : Component
{
    public const int ManualWidth = 1920;

    public const int ManualHeight = 960;

    /// <summary>The camera's field of view as authored, in degrees, captured at the first run.</summary>
    public float fOrginFieldOfView;

    /// <summary>The height the design width needs at the screen's aspect ratio, relative to the design height.</summary>
    public static float GetAdjustValue()
    {
        var screen = EngineRuntime.Current.Screen;
        float h = MathF.Round((float)ManualWidth / screen.Width * screen.Height, MidpointRounding.ToEven);
        return h / ManualHeight;
    }

    protected override void OnFirstRun()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            fOrginFieldOfView = camera.FieldOfView;
            camera.FieldOfView = GetAdjustValue() * fOrginFieldOfView;
        }
    }

    protected override void OnFrame()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = GetAdjustValue() * fOrginFieldOfView;
        }
    }
}
