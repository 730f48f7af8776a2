/*
 * Samples each frame's time and allocation and draws them, with a text report on what the host
 * holds, in a panel over the game. DrawOverlay is the per-frame entry: it handles the toggle key,
 * ends the profiler's frame, and only while visible goes on to Measure, a timed refresh and Draw.
 * Measure fills two parallel ring buffers, which Compose averages into text and Draw turns into
 * bars. The refresh reads Holdings first, then Compose formats that snapshot, so between refreshes
 * the text stays fixed while the graph moves every frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Diagnostics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Text;
using Vestra.Engine.UI;

namespace Vestra.Host.Diagnostics;

/// <summary>
/// The host's diagnostics over the game, toggled with F1: a frame-time graph, bytes allocated per
/// frame, the Lua references the host holds, bundles with their use counts and load states, model
/// views, HTTP requests in flight, the last Lua errors and the Lua profile (the hottest functions of the
/// last frames). Off, a frame costs one key read; on, the texts are rebuilt four times a second.
/// </summary>
public sealed class DiagnosticsOverlay : IScreenOverlay, IDisposable
{
    /// <summary>The key that toggles the overlay (the window back end's code for F1).</summary>
    public const int ToggleKey = 290;

    /// <summary>Frames the graph shows.</summary>
    public const int GraphFrames = 120;

    private const double RefreshSeconds = 0.25;
    private const int ListedPerSection = 6;
    private const int ProfiledRows = 8;

    private static readonly Color s_panel = new(0.02f, 0.03f, 0.06f, 0.82f);
    private static readonly Color s_bar = new(0.35f, 0.8f, 0.45f, 0.95f);
    private static readonly Color s_slowBar = new(0.95f, 0.4f, 0.3f, 0.95f);
    private static readonly Color s_budget = new(1f, 1f, 1f, 0.35f);
    private static readonly Color s_textColor = new(0.92f, 0.94f, 0.96f, 1f);

    private readonly EngineRuntime _runtime;
    private readonly Func<GameManager?> _manager;
    private readonly ScreenText _text;
    private readonly object _textOwner = new();
    /// <summary>
    /// Ring buffer of frame times in milliseconds; the same slot of _allocated holds the bytes of
    /// the same frame.
    /// </summary>
    private readonly float[] _frameMs = new float[GraphFrames];
    private readonly long[] _allocated = new long[GraphFrames];
    private readonly ScriptError[] _errors = new ScriptError[3];
    private readonly StringBuilder _builder = new(2048);
    /// <summary>
    /// Slot the next sample goes to, shared by both ring buffers. Once they are full it is also the
    /// oldest sample.
    /// </summary>
    private int _next;
    private int _filled;
    /// <summary>
    /// Stopwatch ticks at the previous Measure; 0 means there is no previous frame to measure from.
    /// </summary>
    private long _lastTimestamp;
    private long _lastAllocated;
    /// <summary>
    /// Stopwatch ticks from which the text is due again; 0 makes the next visible frame refresh at
    /// once.
    /// </summary>
    private long _nextRefresh;
    private bool _keyWasDown;
    private string _body = string.Empty;
    private int _bodyLines;

    /// <summary>
    /// The manager function is called again at each refresh, not kept as a result, so a manager
    /// that is replaced or not there yet is picked up.
    /// </summary>
    public DiagnosticsOverlay(EngineRuntime runtime, Func<GameManager?>? manager = null, LuaProfiling? profiling = null)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _manager = manager ?? (static () => GameManager.Instance);
        _text = new ScreenText(runtime.Renderer.Screen);
        Profiling = profiling ?? new LuaProfiling(manager: _manager, gameFolder: () => runtime.GameFolder);
    }

    /// <summary>The Lua profile the overlay shows while it is up.</summary>
    public LuaProfiling Profiling { get; }

    public bool Visible { get; private set; }

    /// <summary>What the host holds, as of the last refresh.</summary>
    public HostHoldings Holdings { get; } = new();

    /// <summary>The overlay's text as of the last refresh (tests read it).</summary>
    public string Text => _body;

    /// <summary>
    /// A real change of visibility drops the old samples and the time base, so the time spent
    /// hidden is not counted as one huge frame. _next may stay where it is, because readers count
    /// back from it by _filled.
    /// </summary>
    public void Show(bool visible)
    {
        if (visible == Visible)
        {
            return;
        }

        Visible = visible;
        _filled = 0;
        _lastTimestamp = 0;
        _nextRefresh = 0;
    }

    public void DrawOverlay()
    {
        bool down = _runtime.Input.GetKey(ToggleKey);
        // Only the change from up to down toggles; without the remembered state a held key would
        // flip the overlay on every frame.
        if (down && !_keyWasDown)
        {
            Show(!Visible);
        }

        _keyWasDown = down;
        // Set after the toggle and before EndFrame, so the profiler ends this frame already
        // knowing the new visibility. Both lines run on hidden frames too.
        Profiling.Watched = Visible;
        Profiling.EndFrame();
        if (!Visible)
        {
            return;
        }

        Measure();
        long now = Stopwatch.GetTimestamp();
        if (now >= _nextRefresh)
        {
            _nextRefresh = now + (long)(RefreshSeconds * Stopwatch.Frequency);
            Holdings.Refresh(_manager());
            _body = Compose();
            // Counts lines as newlines plus one; Draw sizes the panel from this without scanning
            // the text each frame.
            _bodyLines = 1;
            foreach (char ch in _body)
            {
                _bodyLines += ch == '\n' ? 1 : 0;
            }
        }

        Draw();
    }

    /// <summary>
    /// Also disposes a profiling object that was passed to the constructor, so the overlay owns it
    /// from then on.
    /// </summary>
    public void Dispose()
    {
        _text.Dispose();
        Profiling.Dispose();
    }

    private void Measure()
    {
        long now = Stopwatch.GetTimestamp();
        // Counts the calling thread only: allocations on other threads do not show, and the
        // difference has meaning only if each frame is measured on the same thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // The first call after Show only sets the base values, so a sample needs two calls.
        if (_lastTimestamp != 0)
        {
            _frameMs[_next] = (float)Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalMilliseconds;
            _allocated[_next] = allocated - _lastAllocated;
            _next = (_next + 1) % GraphFrames;
            _filled = Math.Min(_filled + 1, GraphFrames);
        }

        _lastTimestamp = now;
        _lastAllocated = allocated;
    }

    private string Compose()
    {
        var b = _builder.Clear();
        var c = CultureInfo.InvariantCulture;
        float sum = 0, max = 0;
        long allocSum = 0, allocMax = 0;
        for (int i = 0; i < _filled; i++)
        {
            sum += _frameMs[i];
            max = Math.Max(max, _frameMs[i]);
            allocSum += _allocated[i];
            allocMax = Math.Max(allocMax, _allocated[i]);
        }

        // On the first refresh after showing there are no samples yet; dividing by at least 1
        // gives 0.0 instead of NaN, or an exception for the integer average.
        int n = Math.Max(1, _filled);
        b.Append(c, $"Diagnostics (F1)  frame {sum / n:0.0} ms avg, {max:0.0} ms max over {_filled} frames\n");
        b.Append(c, $"allocated per frame: {Bytes(allocSum / n)} avg, {Bytes(allocMax)} max (the overlay's own texts included)\n\n");
        if (Profiling.Profiler.IsAttached)
        {
            Profiling.Profiler.Describe(b, ProfiledRows);
            b.Append('\n');
        }

        var h = Holdings;
        b.Append(c, $"Process: {h.OpenFiles} open file(s), {h.ResidentBytes / (1024 * 1024)} MB resident; {h.Reloads} reload(s)\n");
        b.Append(c, $"Lua: {h.LuaReferences} function reference(s) held by the host, {h.LuaHostObjects} host object(s), {h.LuaCoroutines} coroutine(s)\n");
        for (int i = 0; i < h.LuaReferenceOrigins.Count && i < ListedPerSection; i++)
        {
            var (origin, count) = h.LuaReferenceOrigins[i];
            b.Append(c, $"  made at {origin}  ×{count}\n");
        }

        More(b, h.LuaReferenceOrigins.Count);

        b.Append(c, $"\nBundles: {h.Bundles.Count}\n");
        for (int i = 0; i < h.Bundles.Count && i < ListedPerSection; i++)
        {
            var (name, uses, state) = h.Bundles[i];
            b.Append(c, $"  {name}  uses {uses}  {state}\n");
        }

        More(b, h.Bundles.Count);
        b.Append(c, $"\nModel views: {h.ModelViews.Count}\n");
        for (int i = 0; i < h.ModelViews.Count && i < ListedPerSection; i++)
        {
            var (name, width, height, state) = h.ModelViews[i];
            b.Append(c, $"  {name}  {width}x{height}  {state}\n");
        }

        More(b, h.ModelViews.Count);
        b.Append(c, $"\nHTTP requests in flight: {h.Requests.Count}\n");
        for (int i = 0; i < h.Requests.Count && i < ListedPerSection; i++)
        {
            var (url, age) = h.Requests[i];
            // A URL over 60 characters is cut to 57 plus three dots, so it takes 60 at most.
            b.Append(c, $"  {(url.Length > 60 ? url[..57] + "..." : url)}  {age.TotalSeconds:0.0} s\n");
        }

        More(b, h.Requests.Count);
        var errors = _runtime.ScriptErrors;
        // The array's three slots bound how many errors are listed, while TotalCount is printed
        // beside them.
        int shown = errors.CopyLatest(_errors);
        b.Append(c, $"\nLua errors: {errors.TotalCount}\n");
        for (int i = 0; i < shown; i++)
        {
            var e = _errors[i];
            b.Append(c, $"  ×{e.Count} in {e.Place}: {ScreenErrorText.Line(e.FirstLine)}\n");
        }

        return b.ToString();
    }

    /// <summary>
    /// Closes a capped list: with 9 entries and 6 listed it adds "… and 3 more", with 6 or fewer
    /// nothing.
    /// </summary>
    private static void More(StringBuilder b, int count)
    {
        if (count > ListedPerSection)
        {
            b.Append(CultureInfo.InvariantCulture, $"  … and {count - ListedPerSection} more\n");
        }
    }

    /// <summary>
    /// 1023 gives "1023 B" and 1536 gives "1.5 KB"; there is no larger unit.
    /// </summary>
    private static string Bytes(long bytes) => bytes < 1024
        ? bytes.ToString(CultureInfo.InvariantCulture) + " B"
        : (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";

    private void Draw()
    {
        var screen = _runtime.Renderer.Screen;
        float h = screen.Height;
        // Text size follows the screen height, 25 at 1080, and never falls below 12. Margins,
        // graph and panel are multiples of it.
        int size = Math.Max(12, (int)(h / 42f));
        float margin = size;
        // The profile's rows name a function, its place and its host operations: they need the room.
        float width = Math.Min(screen.Width - (2 * margin), size * (Profiling.Profiler.IsAttached ? 56f : 40f));
        float graphHeight = size * 4f;
        // Grows with the text's line count but stops at the screen's height less both margins.
        float panelHeight = Math.Min(h - (2 * margin), graphHeight + (size * 2.5f) + (_bodyLines * size * 1.3f));
        screen.FillRectangle(margin, margin, width, panelHeight, s_panel);

        // The graph: one bar per frame, oldest on the left; the line is the game's frame budget.
        float budgetMs = 1000f / (_runtime.Time.TargetFrameRate > 0 ? _runtime.Time.TargetFrameRate : 60);
        // The full height stands for two budgets: at 60 frames per second the line lies halfway up
        // at 16.7 ms, and bars are cut off from 33.3 ms.
        float scale = graphHeight / (budgetMs * 2f);
        float barWidth = (width - (2 * size)) / GraphFrames;
        float baseY = margin + size + graphHeight;
        for (int i = 0; i < _filled; i++)
        {
            // Counts back from the write slot to the oldest sample. With _next 1 and _filled 3,
            // the slots are 118, 119 and 0; adding GraphFrames keeps the remainder from going
            // negative.
            int index = (_next - _filled + i + GraphFrames) % GraphFrames;
            float ms = _frameMs[index];
            float bar = Math.Min(graphHeight, ms * scale);
            // Leaves a one-pixel gap between bars while keeping each at least a pixel wide. The
            // slow colour starts above 1.2 budgets, 20 ms at 60 frames per second, so slight
            // jitter does not trigger it.
            screen.FillRectangle(margin + size + (i * barWidth), baseY - bar, Math.Max(1f, barWidth - 1f), bar, ms > budgetMs * 1.2f ? s_slowBar : s_bar);
        }

        screen.FillRectangle(margin + size, baseY - (budgetMs * scale), width - (2 * size), 1f, s_budget);
        _text.Draw(_textOwner, _body, margin + size, baseY + (size * 0.8f), width - (2 * size), panelHeight - graphHeight - (size * 2), size, s_textColor, TextAlignment.Left, 0f);
    }
}
