using System.Globalization;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Diagnostics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Text;
using Vestra.Engine.UI;

namespace Vestra.Host.Diagnostics;

/// <summary>
/// Shows the game's Lua errors over the game: when the game cannot run, a full screen with the
/// message, file:line and traceback; otherwise the latest error in a bar at the bottom for a few
/// seconds. Its texts are rebuilt only when a new error arrives, so a quiet frame allocates nothing.
/// </summary>
public sealed class ScriptErrorScreen : IScreenOverlay, IDisposable
{
    /// <summary>How long the bar of a non-fatal error stays up after its last occurrence.</summary>
    public const double NoticeSeconds = 8;

    private static readonly Color s_backdrop = new(0.08f, 0.05f, 0.07f, 0.92f);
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
            screen.FillRectangle(0, 0, w, h, s_backdrop);
            _text.Draw(_titleOwner, _title, margin, margin, w - (2 * margin), size * 2, (int)(size * 1.5f), s_title, TextAlignment.Left, 0f);
            _text.Draw(_bodyOwner, _body, margin, margin + (size * 3), w - (2 * margin), h - (size * 4) - margin, size, s_body, TextAlignment.Left, 0f);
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
            _title = "The game cannot run: " + fatal.Place;
            var body = new StringBuilder();
            var screen = _runtime.Renderer.Screen;
            int maxLines = Math.Max(4, (int)(screen.Height / (Math.Max(12, screen.Height / 40f) * 1.3f)) - 5);
            int lines = 0;
            foreach (var line in fatal.Message.Split('\n'))
            {
                if (++lines > maxLines)
                {
                    body.Append("…\n");
                    break;
                }

                body.Append(line.Replace("\t", "    ", StringComparison.Ordinal)).Append('\n');
            }

            body.Append("\nThe log has the whole message. Fix the game and start it again.");
            _body = body.ToString();
            return;
        }

        if (errors.Latest is { } latest)
        {
            _notice = latest.Count > 1
                ? string.Create(CultureInfo.InvariantCulture, $"Lua error in {latest.Place} (×{latest.Count}): {latest.FirstLine}")
                : $"Lua error in {latest.Place}: {latest.FirstLine}";
            _noticeUntil = _runtime.Time.Time + NoticeSeconds;
        }
    }
}
