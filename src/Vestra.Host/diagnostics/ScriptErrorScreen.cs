using System.Globalization;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Diagnostics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Text;
using Vestra.Engine.UI;

namespace Vestra.Host.Diagnostics;

/// <summary>
/// Shows the game's Lua errors over the game: when the game cannot run, an opaque panel with the
/// message, file:line and traceback, the game's last frame still visible around it; otherwise the
/// latest error in a bar at the bottom for a few seconds. Its texts are rebuilt only when a new error
/// arrives, so a quiet frame allocates nothing.
/// </summary>
public sealed class ScriptErrorScreen : IScreenOverlay, IDisposable
{
    /// <summary>How long the bar of a non-fatal error stays up after its last occurrence.</summary>
    public const double NoticeSeconds = 8;

    // Opaque: the game behind must not show through the text.
    private static readonly Color s_panel = new(0.08f, 0.05f, 0.07f, 1f);
    private static readonly Color s_edge = new(0.75f, 0.2f, 0.18f, 1f);
    private static readonly Color s_shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color s_bar = new(0.45f, 0.06f, 0.06f, 0.9f);
    private static readonly Color s_title = new(1f, 0.55f, 0.5f, 1f);
    private static readonly Color s_body = new(0.95f, 0.93f, 0.9f, 1f);

    private readonly EngineRuntime _runtime;
    private readonly ScreenText _text;
    private readonly object _titleOwner = new();
    private readonly object _bodyOwner = new();
    private readonly object _noticeOwner = new();
    private int _seenVersion = -1;
    private double _noticeUntil = double.NegativeInfinity;
    private string _title = string.Empty;
    private string _body = string.Empty;
    private string _notice = string.Empty;

    public ScriptErrorScreen(EngineRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _text = new ScreenText(runtime.Renderer.Screen);
    }

    /// <summary>The text the full screen shows (empty while the game runs); for tests and the log.</summary>
    public string FatalText => _title.Length == 0 ? string.Empty : _title + "\n" + _body;

    /// <summary>The bar's text, empty when no bar is up.</summary>
    public string NoticeText => _runtime.Time.Time < _noticeUntil ? _notice : string.Empty;

    /// <summary>The traceback keeps the 2D engine's own frames too (--verbose).</summary>
    public bool Verbose { get; set; }

    public void DrawOverlay()
    {
        var errors = _runtime.ScriptErrors;
        if (errors.Version != _seenVersion)
        {
            _seenVersion = errors.Version;
            Rebuild(errors);
        }

        var screen = _runtime.Renderer.Screen;
        float w = screen.Width;
        float h = screen.Height;

        // Sizes follow the screen's height, so the text stays legible from 540 to 1440 lines.
        int size = Math.Max(12, (int)(h / 40f));
        float margin = size * 1.5f;
        if (_title.Length > 0)
        {
            // A panel inset from the window's edges: the game's last frame stays in sight around it.
            float inset = Math.Min(w, h) * 0.05f;
            float edge = Math.Max(2f, size / 6f);
            screen.FillRectangle(0, 0, w, h, s_shade);
            screen.FillRectangle(inset - edge, inset - edge, w - (2 * inset) + (2 * edge), h - (2 * inset) + (2 * edge), s_edge);
            screen.FillRectangle(inset, inset, w - (2 * inset), h - (2 * inset), s_panel);
            float left = inset + margin;
            float width = w - (2 * (inset + margin));
            _text.Draw(_titleOwner, _title, left, inset + margin, width, size * 2, (int)(size * 1.5f), s_title, TextAlignment.Left, 0f);
            _text.Draw(_bodyOwner, _body, left, inset + margin + (size * 3), width, h - (2 * inset) - (size * 4) - (2 * margin), size, s_body, TextAlignment.Left, 0f);
            return;
        }

        if (_runtime.Time.Time < _noticeUntil)
        {
            float barHeight = size * 2.6f;
            screen.FillRectangle(0, h - barHeight, w, barHeight, s_bar);
            _text.Draw(_noticeOwner, _notice, size, h - barHeight, w - (2 * size), barHeight, size, s_body, TextAlignment.Left, 0.5f);
        }
    }

    public void Dispose() => _text.Dispose();

    private void Rebuild(ScriptErrorLog errors)
    {
        if (errors.Fatal is { } fatal)
        {
            _title = ScreenErrorText.Line("The game cannot run: " + fatal.Place);
            var screen = _runtime.Renderer.Screen;
            int maxLines = Math.Max(4, (int)(screen.Height * 0.9f / (Math.Max(12, screen.Height / 40f) * 1.3f)) - 6);
            var body = new StringBuilder(ScreenErrorText.Body(fatal.Message, maxLines, Verbose));
            body.Append("\nThe log has the whole message. Fix the game and start it again.");
            _body = body.ToString();
            return;
        }

        if (errors.ReloadRefused is { } refused)
        {
            // The game before the edit runs on under the panel; the next save that compiles reloads it.
            _title = ScreenErrorText.Line("The changed game does not compile: " + refused.Place);
            var screen = _runtime.Renderer.Screen;
            int maxLines = Math.Max(4, (int)(screen.Height * 0.9f / (Math.Max(12, screen.Height / 40f) * 1.3f)) - 6);
            _body = ScreenErrorText.Body(refused.Message, maxLines, Verbose)
                + "\nThe game from before the change is still running. Save a fix to reload (or press F5).";
            return;
        }

        _title = string.Empty;
        _body = string.Empty;

        if (errors.Latest is { } latest)
        {
            var heading = latest.IsLuaError ? "Lua error in " + latest.Place : latest.Place;
            _notice = latest.Count > 1
                ? string.Create(CultureInfo.InvariantCulture, $"{heading} (×{latest.Count}): {ScreenErrorText.Line(latest.FirstLine)}")
                : $"{heading}: {ScreenErrorText.Line(latest.FirstLine)}";
            _noticeUntil = _runtime.Time.Time + NoticeSeconds;
        }
    }
}
