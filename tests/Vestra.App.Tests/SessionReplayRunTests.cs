/*
 * Records runs of the app, replays the recordings in fresh data folders, and compares exit codes,
 * logs and screenshots. The two window tests drive a RunningApp on a virtual display, then replay
 * headless and in a window, and Comparable strips from the logs what may differ between runs. The
 * other two record ten headless frames and check how a replay ends when the recording does not fit
 * or is too short. TempFolder holds the files of one test, and OneAnswerServer stands in for the
 * network and counts its answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SkiaSharp;

namespace Vestra.App.Tests;

/// <summary>--record and --replay end to end: a window session played by real X input, replayed headless and in a window.</summary>
[Collection(AppWindowCollection.Name)]
public class SessionReplayRunTests
{
    // Logs what it sees of the player and the network, moves a box to each click and shows the game time,
    // so that a replay that is off by a frame shows in the log and in the picture.
    private const string GameScript =
        """
        local label = Nox2D.Text { x = 20, y = 20, w = 600, h = 40, text = "start", size = 24 }
        local box = Nox2D.Rect { x = 0, y = 100, w = 60, h = 60, color = { 1, 0.3, 0.1, 1 } }
        local pressed, clicked, answered, left = false, false, false, nil
        local url = Nox2D.Args.url
        if url then
            LuaHelper.SendGetVestraWebRequest(url,
                function(body) print("answer: " .. body); answered = true end,
                function(status, reason) print("no answer: " .. status .. " " .. reason); answered = true end)
        end
        print("ready")
        Nox2D.OnUpdate(function()
            if Input.GetKeyDown(KeyCode.Space) then print(string.format("space down at %.4f", Time.Time)); pressed = true end
            if Input.GetMouseButtonDown(MouseButton.Left) then
                local p = Input.MousePosition
                print(string.format("click at %.1f %.1f, %.4f", p.x, p.y, Time.Time))
                box:SetPosition(p.x - 30, p.y - 30)
                clicked = true
            end
            label:SetText(string.format("%.4f", Time.Time))
            if pressed and clicked and answered and left == nil then left = 15 end
            if left then
                left = left - 1
                if left == 0 then Nox2D.Quit(0) end
            end
        end)
        """;

    /// <summary>
    /// Limits one wait, not a whole test: waiting for a text and waiting for the exit get 90
    /// seconds each.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The recorded run gets a click, a key press and a web answer, the three things the script
    /// waits for before it quits. The replays get none of them from outside, so their logs can
    /// match only if the recording supplies all three.
    /// </summary>
    [AppWindowFact]
    public void A_window_session_replays_headless_and_in_a_window_with_the_same_log_and_picture()
    {
        using var work = new TempFolder();
        string game = work.Game(GameScript);
        using var server = new OneAnswerServer("news from 127.0.0.1");
        string recording = Path.Combine(work.Path, "session.rec");

        // The display must be up before the app starts and must outlive it. The variables are
        // disposed in reverse order, so the app is gone before its display, and both are gone
        // before the log and picture are read.
        using (var display = VirtualDisplay.Start(["-noreset"]))
        using (var app = new RunningApp(
            ["--game", game, "--data", work.Sub("d1"), "--log", work.Sub("record.log"), "--skip-logo", "--set", "url=" + server.Url,
             "--record", recording, "--screenshot", work.Sub("record.png")], display.Name))
        {
            // The script prints this just before it registers its update callback; input sent
            // earlier could be missed.
            app.WaitFor("ready", s_bound);
            using var x = XTestInput.Open(display.Name);
            Assert.NotNull(x);

            // The window fills the 1280x720 screen of the virtual display.
            x.MoveTo(400, 300);
            // The pauses are far longer than a frame, about 33 ms at 30 frames per second, so that
            // the move, the press and the release fall into different frames.
            Thread.Sleep(150);
            x.Button(1, down: true);
            Thread.Sleep(120);
            x.Button(1, down: false);
            Thread.Sleep(150);
            // The script has to see this key as KeyCode.Space, or "space down" is not logged and
            // the game does not quit.
            x.Key(0x20, down: true);
            Thread.Sleep(120);
            x.Key(0x20, down: false);
            // No frame count is given, so the script ends the run. In the frame where click, key
            // and answer have all been seen, left becomes 15 and at once 14; it reaches 0 fourteen
            // updates later and Quit(0) is called.
            int code = app.WaitForExit(s_bound);
            Assert.True(code == 0, "the recorded run ended with " + code + ":\n" + app.Output);
        }

        var recorded = new FrameLog(work.Sub("record.log"));
        // One line although the button stays down for several frames, as GetMouseButtonDown
        // reports only the press. These checks also make sure that the log used as the yardstick
        // holds all three events.
        Assert.Single(recorded.FramesOf("click at 400.0 300.0"));
        Assert.Single(recorded.FramesOf("space down"));
        Assert.Single(recorded.FramesOf("answer: news from 127.0.0.1"));
        Assert.Equal(1, server.Answered);

        // No --set is passed here or to the window replay. Without a url from the recording the
        // script would send no request and its "answer" line would be missing from the log.
        var (headlessCode, headlessOut, headlessErr) = AppProcess.Run(
            ["--replay", recording, "--game", game, "--headless", "--fast", "--data", work.Sub("d2"), "--log", work.Sub("headless.log")]);
        Assert.True(headlessCode == 0, headlessOut + headlessErr);
        var (windowCode, windowOut) = AppWindowRun.Run(
            ["--replay", recording, "--game", game, "--data", work.Sub("d3"), "--log", work.Sub("window.log"), "--screenshot", work.Sub("replay.png")]);
        Assert.True(windowCode == 0, windowOut);
        // Still one after both replays: neither reached the server, so the answer in their logs
        // came from the recording.
        Assert.Equal(1, server.Answered);

        // Each run has its own data folder, so each log is normalised with the folder that run was
        // given.
        var expected = Comparable(recorded, work.Sub("d1"));
        Assert.Equal(expected, Comparable(new FrameLog(work.Sub("headless.log")), work.Sub("d2")));
        Assert.Equal(expected, Comparable(new FrameLog(work.Sub("window.log")), work.Sub("d3")));

        // Compares decoded pixels, not the bytes of the files. The script draws the game time and
        // puts the box at the click, so a last frame from another moment gives another picture.
        using var before = SKBitmap.Decode(work.Sub("record.png"));
        using var after = SKBitmap.Decode(work.Sub("replay.png"));
        Assert.Equal(before.Width, after.Width);
        Assert.True(before.Bytes.AsSpan().SequenceEqual(after.Bytes), "the replay's last frame is not the recorded one's");
    }

    /// <summary>
    /// Here --frames ends the recorded run after 200 frames, as no script of the test's own calls
    /// Quit. The replays are given neither that count nor the --set values.
    /// </summary>
    [AppWindowFact]
    public void The_sample_game_replays_its_unpack_and_bundle_opens_in_the_recorded_frames()
    {
        using var work = new TempFolder();
        string recording = Path.Combine(work.Path, "sample.rec");
        using (var display = VirtualDisplay.Start(["-noreset"]))
        using (var app = new RunningApp(
            ["--frames", "200", "--skip-logo", "--set", "press=right,size,outline", "--data", work.Sub("d1"), "--log", work.Sub("record.log"),
             "--record", recording, "--screenshot", work.Sub("record.png")], display.Name))
        {
            // The click is sent only once the game's own Lua runs, after the start-up work.
            app.WaitFor("main.lua running", s_bound);
            using var x = XTestInput.Open(display.Name);
            Assert.NotNull(x);
            x.MoveTo(900, 400);
            x.Button(1, down: true);
            Thread.Sleep(100);
            x.Button(1, down: false);
            int code = app.WaitForExit(s_bound);
            Assert.True(code == 0, "the recorded run ended with " + code + ":\n" + app.Output);
        }

        var recorded = new FrameLog(work.Sub("record.log"));
        // Guards against an empty proof: if the bundle had not opened while recording, the logs
        // could agree without covering it.
        Assert.NotEmpty(recorded.FramesOf("bundle_demo: showing the emblem"));
        var (headlessCode, headlessOut, headlessErr) = AppProcess.Run(
            ["--replay", recording, "--headless", "--fast", "--data", work.Sub("d2"), "--log", work.Sub("headless.log")]);
        Assert.True(headlessCode == 0, headlessOut + headlessErr);
        var (windowCode, windowOut) = AppWindowRun.Run(
            ["--replay", recording, "--data", work.Sub("d3"), "--log", work.Sub("window.log"), "--screenshot", work.Sub("replay.png")]);
        Assert.True(windowCode == 0, windowOut);

        var expected = Comparable(recorded, work.Sub("d1"));
        Assert.Equal(expected, Comparable(new FrameLog(work.Sub("headless.log")), work.Sub("d2")));
        Assert.Equal(expected, Comparable(new FrameLog(work.Sub("window.log")), work.Sub("d3")));
        // Stricter than comparing pixels: the two PNG files must be identical byte for byte.
        Assert.Equal(File.ReadAllBytes(work.Sub("record.png")), File.ReadAllBytes(work.Sub("replay.png")));
    }

    /// <summary>
    /// Each case makes a good recording first, then spoils either the recording or the game it
    /// belongs to, so the change alone explains the refusal.
    /// </summary>
    [Theory]
    [InlineData("other game")]
    [InlineData("main.lua edited")]
    [InlineData("cut off")]
    [InlineData("not a recording")]
    public void A_recording_that_does_not_fit_is_refused_with_one_line(string change)
    {
        using var work = new TempFolder();
        string game = work.Game("print('hello') Nox2D.OnUpdate(function() end)");
        string recording = Path.Combine(work.Path, "s.rec");
        var (recordCode, recordOut, recordErr) = AppProcess.Run(
            ["--game", game, "--headless", "--fast", "--frames", "10", "--skip-logo", "--data", work.Sub("d1"), "--record", recording]);
        Assert.True(recordCode == 0, recordOut + recordErr);

        switch (change)
        {
            // The script is the same to the letter; only the folder name differs, "othergame"
            // instead of "replaygame".
            case "other game":
                game = work.Game("print('hello') Nox2D.OnUpdate(function() end)", "othergame");
                break;
            case "main.lua edited":
                // A Lua comment does not change what the game does, yet the edited file must be
                // refused.
                File.AppendAllText(Path.Combine(game, "main.lua"), "\n-- a comment\n");
                break;
            case "cut off":
                // Drops the last 20 bytes and keeps the start intact, so a recording of 500 bytes
                // would become 480.
                var bytes = File.ReadAllBytes(recording);
                File.WriteAllBytes(recording, bytes[..(bytes.Length - 20)]);
                break;
            default:
                File.WriteAllText(recording, "hello");
                break;
        }

        var (code, output, errors) = AppProcess.Run(["--replay", recording, "--game", game, "--headless", "--fast", "--data", work.Sub("d2")]);
        Assert.Equal(13, code);
        // Empty entries are removed so that the final line break does not count as a second line.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("vestra: cannot replay " + recording + ": ", lines[0], StringComparison.Ordinal);
        // The script prints "hello" as its first act, so its absence shows the refusal came before
        // the game ran.
        Assert.DoesNotContain("hello", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_asked_for_frames_past_its_end_fails_and_says_so()
    {
        using var work = new TempFolder();
        string game = work.Game("print('hello') Nox2D.OnUpdate(function() end)");
        string recording = Path.Combine(work.Path, "s.rec");
        var (recordCode, recordOut, recordErr) = AppProcess.Run(
            ["--game", game, "--headless", "--fast", "--frames", "10", "--skip-logo", "--data", work.Sub("d1"), "--record", recording]);
        Assert.True(recordCode == 0, recordOut + recordErr);

        // Ten frames are recorded: a replay of exactly 10 must pass and one of 11 must fail, which
        // pins the limit to the frame.
        var (exact, exactOut, exactErr) = AppProcess.Run(["--replay", recording, "--game", game, "--headless", "--fast", "--frames", "10", "--data", work.Sub("d2")]);
        Assert.True(exact == 0, exactOut + exactErr);
        var (code, output, errors) = AppProcess.Run(["--replay", recording, "--game", game, "--headless", "--fast", "--frames", "11", "--data", work.Sub("d3")]);
        Assert.Equal(14, code);
        Assert.Contains("frame 11 asks for input past the recording's end (it has 10 frames", output + errors, StringComparison.Ordinal);
        // No --log is passed, so the log is looked for under its default name in the data folder.
        Assert.Contains("stopping after 10 frames", File.ReadAllText(Path.Combine(work.Sub("d3"), "vestra.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The lines a replay must repeat, frame by frame: all but those that name the run itself (its data
    /// folder, window or headless, the recording, the screenshot) or the machine's timings.
    /// </summary>
    private static List<string> Comparable(FrameLog log, string dataFolder)
    {
        // Matched as prefixes of the line's text. A new log line that depends on the run or the
        // machine must be added here, or the comparisons fail.
        string[] own = ["Vestra starting:", "Recording the session", "Replaying ", "Screenshot written", "Lua attach: ", "Window ", "First frame shown", "Vestra stopping", "Held at the end"];
        return log.Lines
            .Where(l => !own.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal)))
            .Select(l => "[" + l.Frame + "] " + l.Text.Replace(dataFolder, "DATA", StringComparison.Ordinal))
            .ToList();
    }

    private sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            Path = Directory.CreateTempSubdirectory("vestra-replay-").FullName;
        }

        public string Path { get; }

        /// <summary>
        /// System.IO.Path is written out because the property Path hides the class inside this
        /// type.
        /// </summary>
        public string Sub(string name) => System.IO.Path.Combine(Path, name);

        /// <summary>
        /// Returns the folder, which is what --game takes. Calling it again with the same name
        /// overwrites main.lua.
        /// </summary>
        public string Game(string main, string name = "replaygame")
        {
            string folder = Sub(name);
            Directory.CreateDirectory(folder);
            File.WriteAllText(System.IO.Path.Combine(folder, "main.lua"), main);
            return folder;
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>Answers every GET on 127.0.0.1 with one text, and counts the answers.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Url reads the chosen one, which is known only
        /// after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _response;
        private int _answered;
        /// <summary>
        /// Set by the thread that disposes and read by the serving task.
        /// </summary>
        private volatile bool _stopped;

        public OneAnswerServer(string body)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            _response = [.. Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " + bytes.Length + "\r\nConnection: close\r\n\r\n"), .. bytes];
            _listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/notice";

        public int Answered => Volatile.Read(ref _answered);

        public void Dispose()
        {
            // Set before Stop, so that when the pending accept fails the loop sees the flag and
            // ends.
            _stopped = true;
            _listener.Stop();
        }

        private async Task ServeAsync()
        {
            while (!_stopped)
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var head = new byte[4096];
                    int read = 0;
                    // A request may arrive in pieces, so reading goes on until the blank line that
                    // ends the headers, a full buffer or a closed connection.
                    while (read < head.Length && !Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(head.AsMemory(read));
                        if (n == 0)
                        {
                            break;
                        }

                        read += n;
                    }

                    await stream.WriteAsync(_response);
                    Interlocked.Increment(ref _answered);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
                {
                    // A dropped client is the client's business; a stopped listener ends the loop.
                }
            }
        }
    }
}
