using System.Globalization;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Diagnostics: measures the frame rate over intervals of <see cref="fpsMeasuringDelta"/> seconds and
/// draws it, with the screen's current resolution, in the GUI pass ("FPS: 59.7 1920/1080"). Survives
/// scene loads.
/// </summary>
public sealed class ShowFPS_OnGUI : Component
{
    public float fpsMeasuringDelta = 2f;

    public float timePassed;

    public int m_FrameCount;

    public float m_FPS;

    private static readonly Color s_textColor = new(1f, 0.5f, 0f, 1f);

    // The text is made again only when what it shows changes, so the GUI pass allocates nothing.
    private string _text = string.Empty;
    private float _shownFps = float.NaN;
    private int _shownWidth = -1;
    private int _shownHeight = -1;

    /// <summary>What the label shows now.</summary>
    public string Text
    {
        get
        {
            var screen = Runtime.Screen;
            int width = screen.DisplayWidth > 0 ? screen.DisplayWidth : screen.Width;
            int height = screen.DisplayHeight > 0 ? screen.DisplayHeight : screen.Height;
            if (!m_FPS.Equals(_shownFps) || width != _shownWidth || height != _shownHeight)
            {
                (_shownFps, _shownWidth, _shownHeight) = (m_FPS, width, height);
                _text = "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture) + " " + width.ToString(CultureInfo.InvariantCulture) + "/" + height.ToString(CultureInfo.InvariantCulture);
            }

            return _text;
        }
    }

    protected override void OnCreated() => SceneObject.KeepAcrossSceneLoads = true;

    protected override void OnFirstRun() => timePassed = 0f;

    protected override void OnFrame()
    {
        m_FrameCount++;
        timePassed += Runtime.Time.DeltaTime;
        if (timePassed > fpsMeasuringDelta)
        {
            m_FPS = m_FrameCount / timePassed;
            timePassed = 0f;
            m_FrameCount = 0;
        }
    }

    protected override void OnGui() => Runtime.Renderer.Gui.Label(300f, 200f, 200f, 200f, Text, 40, s_textColor);
}
