using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;
using Vestra.Engine.Web;

namespace Vestra.Engine.Sessions;

/// <summary>
/// Plays a recording back frame for frame: it is the loop's clock and input source (the real ones are
/// not read), sets the window and display sizes the game sees, and answers the game's network requests
/// from the recording (nothing is sent), each in the frame it was seen in. What does not match the
/// recording (a frame past its end, a request it does not have) is a divergence: logged once, kept in
/// <see cref="Divergence"/>.
/// </summary>
public sealed class SessionReplayer : IInputSource, IFrameClock, IHttpSessionTap, IDisposable
{
    private readonly SessionRecording _recording;
    private readonly Dictionary<int, HttpGetRequest> _requests = [];
    private int[] _lastKeys = [];
    private EngineRuntime? _runtime;
    private SessionFrame? _current;
    private int _next;
    private int _made;
    private (int ClientWidth, int ClientHeight, int DisplayWidth, int DisplayHeight)? _sizes;

    public SessionReplayer(SessionRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        _recording = recording;
        if (recording.Frames.Count > 0 && recording.Frames[0].Sizes is { } first)
        {
            ClientSize = (first.ClientWidth, first.ClientHeight);
        }
    }

    /// <summary>Every recorded frame has been played: the next one would run past the recording's end.</summary>
    public bool AtEnd => _next >= _recording.Frames.Count;

    public int FrameCount => _recording.Frames.Count;

    /// <summary>The window's client size as recorded for the frame being played.</summary>
    public (int Width, int Height) ClientSize { get; private set; }

    /// <summary>The first way the run left the recording, or null while it follows it.</summary>
    public string? Divergence { get; private set; }

    public void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        runtime.HttpTap = this;
        runtime.Activity.ClientSizeProvider = () => ClientSize;
    }

    /// <summary>Says, once, that the run wants a frame the recording does not have.</summary>
    public void ReportPastEnd() =>
        Diverge("frame " + (_recording.Frames.Count + 1) + " asks for input past the recording's end (it has " + _recording.Frames.Count + " frames, and ended: " + _recording.EndReason + ")");

    public float NextDelta(float fixedStep)
    {
        if (AtEnd)
        {
            _current = null;
            ReportPastEnd();
            return fixedStep;
        }

        _current = _recording.Frames[_next++];
        return _current.Delta;
    }

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var frame = _current;
        if (frame is null)
        {
            return;
        }

        foreach (int key in _lastKeys)
        {
            state.SetKey(key, false);
        }

        foreach (int key in frame.Keys)
        {
            state.SetKey(key, true);
        }

        _lastKeys = frame.Keys;
        for (int b = 0; b < Math.Min(8, state.MouseButtonCount); b++)
        {
            state.SetMouseButton(b, (frame.MouseHeld & (1 << b)) != 0);
            if ((frame.MouseLatched & (1 << b)) != 0)
            {
                state.LatchMouseButtonPress(b);
            }
        }

        state.MousePosition = frame.MousePosition;
        foreach (var (name, value) in frame.Axes)
        {
            state.SetAxis(name, value);
        }

        if (frame.Sizes is { } sizes)
        {
            ClientSize = (sizes.ClientWidth, sizes.ClientHeight);
        }

        // The window sets the display's size before each frame; the recorded one wins for the game.
        if (_runtime is { } rt && LastSizes() is { } display)
        {
            rt.Screen.DisplayWidth = display.DisplayWidth;
            rt.Screen.DisplayHeight = display.DisplayHeight;
        }

        foreach (var answer in frame.Answers)
        {
            Answer(answer);
        }
    }

    public bool Intercept(HttpGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Hold();
        _requests[_made++] = request;
        return true;
    }

    public void Dispose()
    {
        if (_runtime?.HttpTap == this)
        {
            _runtime.HttpTap = null;
        }
    }

    private (int ClientWidth, int ClientHeight, int DisplayWidth, int DisplayHeight)? LastSizes()
    {
        if (_current?.Sizes is { } sizes)
        {
            _sizes = sizes;
        }

        return _sizes;
    }

    private void Answer(SessionHttpAnswer answer)
    {
        if (!_requests.Remove(answer.Order, out var request))
        {
            Diverge("the recording answers request " + (answer.Order + 1) + " (" + LogText.Quote(answer.Url) + ") in frame " + _next + ", but the game had made only " + _made);
            return;
        }

        if (request.Url != answer.Url)
        {
            Diverge("request " + (answer.Order + 1) + " asks for " + LogText.Quote(request.Url) + "; the recording has " + LogText.Quote(answer.Url));
        }

        request.SettleFromRecording(answer.Result, answer.StatusCode, answer.Text, answer.Error);
        request.Release();
    }

    private void Diverge(string why)
    {
        if (Divergence is not null)
        {
            return;
        }

        Divergence = why;
        Log.Error("Replay: " + why);
    }
}
