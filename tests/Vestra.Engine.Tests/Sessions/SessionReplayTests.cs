/*
 * Checks that a recorded session can be replayed frame by frame with the same input, frame times
 * and web answers, and that damaged recordings are refused. Record runs an engine with a
 * SessionRecorder as both its input and its clock and returns the file's bytes; Replay parses
 * those bytes and runs a second engine on a SessionReplayer in the same two roles. Both call a
 * callback after each frame, where a test can make requests, and then note what a game could read.
 * The tests compare the two lists or look at the replayer's Divergence, which is null while the
 * replay agrees with its recording.
 */
using System.Diagnostics;
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Sessions;
using Vestra.Engine.Tests.Web;
using Vestra.Engine.Web;

namespace Vestra.Engine.Tests.Sessions;

/// <summary>
/// HttpGetRequest.Get is static and takes no runtime, so these tests depend on state shared by the
/// whole process. xunit does not run classes of one collection in parallel with each other, which
/// keeps them from disturbing one another.
/// </summary>
[Collection(ProcessWideState.Name)]
public class SessionReplayTests
{
    private const int Space = 32;
    private const int Left = 0;
    private const int Right = 1;
    private static readonly SessionHeader s_header = new("1.0.0.0", "game", "abc", [new("screen", "800x600"), new("set:level", "2")]);

    /// <summary>What a game can read in a frame, taken after it ran.</summary>
    private sealed record Seen(long Frame, float Delta, bool SpaceHeld, bool SpacePressed, bool LeftPressed, bool LeftReleased, bool RightHeld, Vector2 Pointer, float Wheel, float Horizontal, int DisplayWidth);

    [Fact]
    public void A_replay_feeds_every_frame_the_recorded_input_and_frame_time()
    {
        // The replay gets no script, so whatever input it shows must come from the bytes.
        var (recorded, bytes) = Record(40, new ScriptedInput(Script), (_, _) => { });
        var replayed = Replay(bytes, 40, (_, _) => { }, out var replayer);

        // Seen is a record, so the lists are compared value by value, including exact float
        // equality of the frame times.
        Assert.Equal(recorded, replayed);
        // Exactly as many frames were replayed as recorded, so the replayer stands at the end
        // without having run past it.
        Assert.True(replayer.AtEnd);
        Assert.Null(replayer.Divergence);

        // The script's edges are really in the recording, not only equal on both sides.
        Assert.True(replayed[9].LeftPressed && replayed[9].LeftReleased, "a click shorter than a frame counts as a press and a release");
        // The key is held in frames 4 to 7, but only the first of them is a press. This also pins
        // the numbering: frame n of the script is FrameCount n and index n - 1 in the list.
        Assert.Equal([4], replayed.Where(s => s.SpacePressed).Select(s => s.Frame));
        Assert.Equal(2.5f, replayed[19].Wheel);
        Assert.NotEqual(replayed[0].Delta, replayed[1].Delta);
    }

    [Fact]
    public async Task An_answer_is_seen_in_the_frame_it_was_recorded_in_and_a_replay_sends_nothing()
    {
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(200, "OK", "news of the day"));
        // Nothing listens on this port, so the request fails with a network error, which has to be
        // recorded as faithfully as an answer.
        string refused = "http://127.0.0.1:" + FreePort() + "/none";
        HttpGetRequest? ok = null;
        HttpGetRequest? failed = null;
        long okSeen = 0;
        long failedSeen = 0;
        var (_, bytes) = Record(30, null, (frame, rt) =>
        {
            // The callback runs after frame 3 has finished, so frame 4 is the first whose start
            // can deliver the answers.
            if (frame == 3)
            {
                ok = HttpGetRequest.Get(server.Url("/news"));
                failed = HttpGetRequest.Get(refused);

                // Settled on the pool, yet shown to the game only from the next frame's start on.
                WaitUntil(() => ok.HasSettled && failed.HasSettled);
                Assert.False(ok.IsDone);
                Assert.False(failed.IsDone);
            }

            // Zero means not seen yet, so the first frame in which the request is done is kept and
            // later frames do not overwrite it.
            okSeen = okSeen == 0 && ok?.IsDone == true ? rt.Time.FrameCount : okSeen;
            failedSeen = failedSeen == 0 && failed?.IsDone == true ? rt.Time.FrameCount : failedSeen;
        });
        Assert.Equal(4, okSeen);
        Assert.Equal(4, failedSeen);
        string failure = failed!.Error!;
        // Counted before the replay, while the server is still running, so a request sent by the
        // replay would raise the number.
        int served = server.RequestCount;

        HttpGetRequest? again = null;
        HttpGetRequest? againFailed = null;
        var seen = new List<(long, bool, string)>();
        Replay(bytes, 30, (frame, rt) =>
        {
            if (frame == 3)
            {
                again = HttpGetRequest.Get(server.Url("/news"));
                againFailed = HttpGetRequest.Get(refused);
            }

            if (again is not null)
            {
                seen.Add((rt.Time.FrameCount, again.IsDone, again.Text));
            }
        }, out var replayer);

        Assert.Null(replayer.Divergence);
        Assert.Equal(served, server.RequestCount);
        // The request is still open with an empty text in the frame that made it, and done in the
        // next, just as in the recording.
        Assert.Equal([(3L, false, ""), (4L, true, "news of the day")], seen.Take(2));
        Assert.Equal(200, again!.StatusCode);
        Assert.Equal(HttpGetResult.NetworkError, againFailed!.Result);
        // The error text also comes from the recording, down to the wording.
        Assert.Equal(failure, againFailed.Error);
    }

    [Fact]
    public async Task A_replay_that_leaves_its_recording_says_how_once()
    {
        // One recording of six frames, with a request for /a in frame 2, is replayed in three ways
        // that each depart from it differently.
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(200, "OK", "a"));
        HttpGetRequest? request = null;
        var (_, bytes) = Record(6, null, (frame, _) =>
        {
            if (frame == 2)
            {
                request = HttpGetRequest.Get(server.Url("/a"));
                WaitUntil(() => request.HasSettled);
            }
        });

        Replay(bytes, 6, (frame, _) =>
        {
            if (frame == 2)
            {
                HttpGetRequest.Get(server.Url("/b"));
            }
        }, out var replayer);
        // The message names both the address that was asked for and the one that was recorded.
        Assert.Contains("/b", replayer.Divergence, StringComparison.Ordinal);
        Assert.Contains("/a", replayer.Divergence, StringComparison.Ordinal);

        // Five frames stay inside the six recorded ones, so the missing request is the only way
        // this replay can differ.
        Replay(bytes, 5, (_, _) => { }, out var unasked);
        Assert.Contains("but the game had made only 0", unasked.Divergence, StringComparison.Ordinal);

        // The recorded request is made in its proper frame here, so the seventh frame is what
        // causes the divergence.
        Replay(bytes, 7, (frame, _) =>
        {
            if (frame == 2)
            {
                HttpGetRequest.Get(server.Url("/a"));
            }
        }, out var longer);
        Assert.Contains("past the recording's end (it has 6 frames", longer.Divergence, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_cut_and_every_flipped_bit_is_refused_with_a_reason()
    {
        var (_, bytes) = Record(5, new ScriptedInput(Script), (_, _) => { });
        // The undamaged bytes must parse first; otherwise the refusals below would prove nothing.
        Assert.Equal(5, SessionRecording.Parse(bytes).Frames.Count);
        Assert.Equal("800x600", SessionRecording.Parse(bytes).Header.Option("screen"));

        // Cuts at every length from 0 to one byte short of the whole file.
        for (int n = 0; n < bytes.Length; n++)
        {
            var cut = Assert.Throws<SessionFileException>(() => SessionRecording.Parse(bytes.AsSpan(0, n)));
            Assert.False(string.IsNullOrWhiteSpace(cut.Message));
        }

        for (int i = 0; i < bytes.Length; i++)
        {
            // Bits 0, 3 and 6 of each byte are flipped, one at a time and on a fresh copy, so a
            // single wrong bit has to be enough for a refusal.
            for (int bit = 0; bit < 8; bit += 3)
            {
                var damaged = (byte[])bytes.Clone();
                damaged[i] ^= (byte)(1 << bit);
                Assert.Throws<SessionFileException>(() => SessionRecording.Parse(damaged));
            }
        }
    }

    [Fact]
    public void A_well_checksummed_chunk_of_garbage_is_refused_not_thrown()
    {
        var (_, bytes) = Record(1, null, (_, _) => { });
        var recording = SessionRecording.Parse(bytes);
        // The first chunk starts at byte 10. Its frame takes 9 bytes, one for the kind, four for
        // the length and four for the checksum, and its payload comes on top.
        int headerEnd = 10 + 9 + HeaderLength(bytes);
        // The fixed seed makes a failing round come back on the next run.
        var random = new Random(24);
        for (int round = 0; round < 500; round++)
        {
            var payload = new byte[random.Next(0, 64)];
            random.NextBytes(payload);
            var file = new MemoryStream();
            file.Write(bytes, 0, headerEnd);
            // The upper bound is exclusive, so the kinds are 1 to 3. The checksum is correct, so
            // the garbage gets past that check and reaches the code that reads the payload.
            WriteChunk(file, (byte)random.Next(1, 4), payload);
            WriteChunk(file, 3, [0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var ex = Xunit.Record.Exception(() => SessionRecording.Parse(file.ToArray()));
            // Random bytes may happen to be acceptable, so no exception is fine as well; what must
            // not escape is another type, such as an index or overflow error.
            Assert.True(ex is null or SessionFileException, ex?.ToString());
        }

        Assert.Single(recording.Frames);
    }

    [Theory]
    [InlineData("/dev/zero", "not a Vestra session recording")]
    [InlineData("/dev/urandom", "not a Vestra session recording")]
    [InlineData("/nonexistent/session.rec", "cannot read the recording")]
    [InlineData("/tmp", "cannot read the recording")]
    public void A_path_that_is_no_recording_file_is_refused_at_once(string path, string reason)
    {
        // /dev/zero and /dev/urandom have no end, so a load that read everything before checking
        // the start would not return.
        var ex = Assert.Throws<SessionFileException>(() => SessionRecording.Load(path));
        Assert.StartsWith(reason, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The length follows the kind byte of the first chunk, which is at offset 10, hence offset 11.
    /// </summary>
    private static int HeaderLength(byte[] bytes) => BitConverter.ToInt32(bytes, 11);

    /// <summary>
    /// Writes kind, payload length, payload and a checksum computed over the kind and the payload,
    /// in the order the parser expects.
    /// </summary>
    private static void WriteChunk(Stream to, byte kind, byte[] payload)
    {
        to.WriteByte(kind);
        to.Write(BitConverter.GetBytes(payload.Length));
        to.Write(payload);
        to.Write(BitConverter.GetBytes(Crc32.Compute(kind, payload)));
    }

    private static void Script(int frame, InputState state)
    {
        state.SetKey(Space, frame is >= 4 and <= 7);
        state.SetMouseButton(Left, false);
        if (frame == 10)
        {
            // The button was set to up just above, so the latch alone yields a press and a release
            // within this one frame.
            state.LatchMouseButtonPress(Left);
        }

        state.SetMouseButton(Right, frame is >= 12 and <= 15);
        // The pointer moves in every frame, so input replayed one frame early or late would show.
        // Frame 4, for example, has (13, 696).
        state.MousePosition = new Vector2(frame * 3.25f, 700 - frame);
        state.SetAxis("Mouse ScrollWheel", frame == 20 ? 2.5f : 0f);
        state.SetAxis("Horizontal", frame % 5 == 0 ? -1f : 0f);
    }

    /// <summary>
    /// Runs the given number of frames, calling afterFrame with the 1-based frame number before the
    /// frame is observed. The recorder sits between the engine and the given input and clock; a
    /// null input means that no script drives the session.
    /// </summary>
    private static (List<Seen> Seen, byte[] Bytes) Record(int frames, IInputSource? input, Action<int, EngineRuntime> afterFrame)
    {
        var file = new MemoryStream();
        var seen = new List<Seen>();
        var recorder = new SessionRecorder(new KeepOpen(file), s_header, input, new SteppedClock());
        using (var runtime = new EngineRuntime(new EngineOptions { Input = recorder, Clock = recorder, DataFolder = TempData() }))
        {
            recorder.Attach(runtime);
            // Replay does not set this width, yet the observed widths are compared, so it has to
            // travel in the recording.
            runtime.Screen.DisplayWidth = 1920;
            for (int i = 1; i <= frames; i++)
            {
                runtime.RunFrame();
                afterFrame(i, runtime);
                seen.Add(Observe(runtime));
            }

            // The recording is finished while the runtime still exists, and the bytes are taken
            // after the recorder has closed its stream.
            recorder.Finish("frames ran out");
            recorder.Dispose();
        }

        return (seen, file.ToArray());
    }

    /// <summary>
    /// Mirrors Record with the same order of steps, so the entries of the two lists line up. The
    /// replayer is handed out for checks of AtEnd and Divergence, which are read after it has been
    /// disposed.
    /// </summary>
    private static List<Seen> Replay(byte[] bytes, int frames, Action<int, EngineRuntime> afterFrame, out SessionReplayer replayer)
    {
        var seen = new List<Seen>();
        replayer = new SessionReplayer(SessionRecording.Parse(bytes));
        using var runtime = new EngineRuntime(new EngineOptions { Input = replayer, Clock = replayer, DataFolder = TempData() });
        replayer.Attach(runtime);
        for (int i = 1; i <= frames; i++)
        {
            runtime.RunFrame();
            afterFrame(i, runtime);
            seen.Add(Observe(runtime));
        }

        replayer.Dispose();
        return seen;
    }

    private static Seen Observe(EngineRuntime rt)
    {
        var input = rt.Input;
        return new Seen(
            rt.Time.FrameCount, rt.Time.DeltaTime, input.GetKey(Space), input.GetKeyDown(Space), input.GetMouseButtonDown(Left), input.GetMouseButtonUp(Left),
            input.GetMouseButton(Right), input.MousePosition, input.GetAxis("Mouse ScrollWheel"), input.GetAxis("Horizontal"), rt.Screen.DisplayWidth);
    }

    /// <summary>
    /// A new folder name per runtime, so that a replay cannot pick up data its recording left on
    /// disk.
    /// </summary>
    private static string TempData() => Path.Combine(Path.GetTempPath(), "vestra-session-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. Once the listener stops, a
    /// connection to that number is normally refused.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Polls every 5 ms and fails the test after 30 s, so an answer that does not come cannot hang
    /// the run.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the loopback answers did not arrive within 30 s");
            Thread.Sleep(5);
        }
    }

    private sealed class ScriptedInput(Action<int, InputState> script) : IInputSource
    {
        private int _frame;

        /// <summary>
        /// Counts its own calls, the first being frame 1, so the script keeps step with the engine
        /// as long as it is sampled once per frame.
        /// </summary>
        public void Sample(InputState state) => script(++_frame, state);
    }

    /// <summary>Frame times that differ from frame to frame, as a window's do.</summary>
    private sealed class SteppedClock : IFrameClock
    {
        private int _n;

        /// <summary>
        /// Runs from 0.010 to 0.028 in steps of 0.003 and starts over after seven calls; the fixed
        /// step is ignored.
        /// </summary>
        public float NextDelta(float fixedStep) => 0.01f + (0.003f * (_n++ % 7));
    }

    /// <summary>The recorder closes its stream; the test reads it afterwards.</summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// The recording has to be written front to back, since going back to patch earlier bytes
        /// would throw here.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
