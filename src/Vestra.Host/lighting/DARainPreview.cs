/*
 * Drives rain through the runtime's shader globals, not through a renderer or material of its own.
 * Enabling sets the keyword, intensity and optional texture once, and each frame then writes only
 * the clock. Disabling clears the keyword and texture but leaves the last intensity and clock
 * values in place.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Lighting;

/// <summary>Switches the shaders' rain on while enabled ("RAIN_ENABLE") and feeds it a clock that runs from 0 to 100 s and starts again.</summary>
public sealed class DARainPreview : Component
{
    public const float ClockWrap = 100f;

    private static readonly int s_rainId = ShaderIds.Get("RAIN_ENABLE");
    private static readonly int s_intensityId = ShaderIds.Get("weather_intensity");
    private static readonly int s_textureId = ShaderIds.Get("_WeatherCtrlTex0");
    private static readonly int s_frameTimeId = ShaderIds.Get("FrameTime");

    public Texture? oRainTexture;
    public float mStartTime;

    protected override void OnEnabled()
    {
        mStartTime = 0f;
        var globals = Runtime.ShaderGlobals;
        globals.SetKeyword(s_rainId, true);
        globals.SetVector(s_intensityId, new Vector4(0.74f, 0.8f, 0f, 0f));
        // Read only here, so a texture assigned while enabled waits for the next enable; when
        // null, the global is left as it was.
        if (oRainTexture is not null)
        {
            globals.SetTexture(s_textureId, oRainTexture);
        }

        Log.Info("OnEnable");
    }

    protected override void OnDisabled()
    {
        mStartTime = 0f;
        var globals = Runtime.ShaderGlobals;
        globals.SetKeyword(s_rainId, false);
        globals.SetTexture(s_textureId, null);
        Log.Info("OnDisable");
    }

    protected override void OnFrame()
    {
        float t = mStartTime + Runtime.Time.DeltaTime;
        // Exactly 100 still passes, and the overshoot is dropped: 99.99 + 0.02 gives 0, not 0.01.
        if (t > ClockWrap)
        {
            t = 0f;
        }

        mStartTime = t;
        Runtime.ShaderGlobals.SetFloat(s_frameTimeId, t);
    }
}
