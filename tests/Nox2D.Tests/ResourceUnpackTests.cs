/*
 * Checks how a game archive is unpacked: progress slice by slice, the version marker that tells a
 * finished unpack from a broken one, damaged archives, and entry names that lead out of the target
 * folder. Some tests use ResourceUnpacker directly, where Open says whether there is work and Step
 * does a slice until it answers true. Others go through Vond and follow a failure into the log and
 * the render worker. The last class runs both in the background and checks when their results
 * become visible.
 */
using System.IO.Compression;
using Nox2D.Client;
using Nox2D.Resources;
using Nox2D.Tests.Support;
using Vestra.Engine.Logging;

namespace Nox2D.Tests;

public class ResourceUnpackTests
{
    [Fact]
    public void Slices_report_the_true_percentage_and_the_marker_comes_last()
    {
        using var session = TestSession.ForPackage();
        // Three entries of this size hold 30,000 bytes, so slices of 4,096 need about eight steps,
        // enough for the five different percentages asked for below.
        var blob = new string('x', 10_000);
        var package = TestArchives.Write(Path.Combine(session.Root, "slices.pak"), "v1",
            ("main.lua", TestArchives.MinimalMain), ("a.txt", blob), ("dir/b.txt", blob), ("dir/c.txt", blob));
        var target = Path.Combine(session.Root, "out");
        using var unpacker = new ResourceUnpacker(package, target);

        Assert.True(unpacker.Open());
        Assert.Equal(0, unpacker.Progress);
        var seen = new List<int>();
        // Step answers true once the work is over, so the body sees only unfinished states: no
        // marker yet and a percentage below 100.
        while (!unpacker.Step(4096))
        {
            seen.Add(unpacker.Progress);
            Assert.False(File.Exists(Path.Combine(target, ResourceUnpacker.VersionEntryName)));
        }

        Assert.Equal(UnpackOutcome.Succeeded, unpacker.Outcome);
        Assert.Equal(100, unpacker.Progress);
        Assert.True(seen.Distinct().Count() >= 5, "progress moved in too few steps: " + string.Join(",", seen));
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.All(seen, p => Assert.InRange(p, 0, 99));
        Assert.Equal(blob, File.ReadAllText(Path.Combine(target, "dir", "c.txt")));
        Assert.Equal("v1", File.ReadAllText(Path.Combine(target, ResourceUnpacker.VersionEntryName)).Trim());
    }

    [Fact]
    public void A_new_version_replaces_the_folder_and_an_interrupted_unpack_is_redone()
    {
        using var session = TestSession.ForPackage();
        var target = Path.Combine(session.Root, "out");
        Directory.CreateDirectory(target);
        // The new archive has no such file, so its disappearance shows that the folder is replaced
        // and not merged.
        File.WriteAllText(Path.Combine(target, "stale.lua"), "old");
        File.WriteAllText(Path.Combine(target, ResourceUnpacker.VersionEntryName), "v1");
        var package = TestArchives.Write(Path.Combine(session.Root, "v2.pak"), "v2", ("main.lua", TestArchives.MinimalMain));

        using (var unpacker = new ResourceUnpacker(package, target))
        {
            Assert.True(unpacker.Open());
            // The work happens in the condition; the loop only repeats it until the unpack is
            // over.
            while (!unpacker.Step(1 << 20))
            {
            }
        }

        Assert.False(File.Exists(Path.Combine(target, "stale.lua")));
        Assert.Equal("v2", File.ReadAllText(Path.Combine(target, ResourceUnpacker.VersionEntryName)).Trim());

        // Files without the marker are a half-done unpack: the next start does it again.
        File.Delete(Path.Combine(target, ResourceUnpacker.VersionEntryName));
        using (var unpacker = new ResourceUnpacker(package, target))
        {
            // Open alone is asked. The unpacker is disposed without a step, so the folder still
            // has no marker and the test writes one by hand next.
            Assert.True(unpacker.Open());
        }

        // With the marker in place, nothing is to do.
        File.WriteAllText(Path.Combine(target, ResourceUnpacker.VersionEntryName), "v2\n");
        using (var unpacker = new ResourceUnpacker(package, target))
        {
            Assert.False(unpacker.Open());
            // The outcome and the percentage are final straight after Open, without any Step.
            Assert.Equal(UnpackOutcome.Succeeded, unpacker.Outcome);
            Assert.Equal(100, unpacker.Progress);
        }
    }

    /// <summary>
    /// These names select the cases in WriteDamaged. A name without a case there would write no
    /// file and so behave like "missing".
    /// </summary>
    public static TheoryData<string> DamagedArchives => ["not a zip", "truncated", "no version", "missing", "corrupt data"];

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public void A_damaged_archive_is_an_error_in_the_log_and_a_failed_render_worker(string damage)
    {
        using var session = TestSession.ForPackage(root => WriteDamaged(root, damage));

        var answers = session.UnpackToEnd();
        // A failed unpack answers 100 as well, so a host that polls for 100 does not wait forever.
        // The failure shows in the log and later in the worker's state.
        Assert.Equal(100, answers[^1]);
        Assert.Contains(session.Errors, m => m.Contains(Nox2DEngine.PackagePath, StringComparison.Ordinal));

        Vond.Start();
        Assert.Equal(RenderWorkerState.Failed, session.WaitForWorker());
        Assert.Contains(session.Errors, m => m.StartsWith("The game cannot run: game.pak: the game's resources could not be unpacked", StringComparison.Ordinal));
        Assert.Equal(0, Vond.ApplicationInit());
        Assert.Equal((int)RenderWorkerState.Failed, Vond.RenderWorkerState());
        // Without the marker the folder does not pass for a finished unpack, so a later start
        // tries again.
        Assert.False(File.Exists(Path.Combine(Nox2DEngine.GameFolder, ResourceUnpacker.VersionEntryName)));
    }

    [Theory]
    [InlineData("../escape.lua")]
    [InlineData("scripts/../../escape.lua")]
    [InlineData("..\\escape.lua")]
    [InlineData("/tmp/nox2d-absolute-escape.lua")]
    public void An_entry_that_leaves_the_game_folder_refuses_the_whole_archive(string entryName)
    {
        using var session = TestSession.ForPackage(root => TestArchives.Write(Path.Combine(root, "slip.pak"), "v1",
            ("main.lua", TestArchives.MinimalMain), (entryName, "os.exit(1)")));

        // The very first call answers 100, because a refused archive leaves nothing to unpack.
        Assert.Equal(100, Vond.ResetSfd());
        Assert.Contains(session.Errors, m => m.Contains("refused", StringComparison.Ordinal) && m.Contains(LogText.Quote(entryName), StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(session.DataFolder, "escape.lua")));
        Assert.False(File.Exists("/tmp/nox2d-absolute-escape.lua"));
        // The good entry comes before the bad one in the archive, so its absence shows that one
        // bad name keeps the others out too.
        Assert.False(File.Exists(Path.Combine(Nox2DEngine.GameFolder, "main.lua")));

        Vond.Start();
        Assert.Equal(RenderWorkerState.Failed, session.WaitForWorker());
    }

    /// <summary>
    /// What counts is where the path ends up, not whether it contains dots: "a/../b.lua" goes down
    /// one level and up one, so it stays inside, while "a/../../b.lua" climbs one level too far and
    /// gives null. A backslash separates folders just as a slash does. "." and the empty name point
    /// at the target itself, not at a file in it, and give null as well.
    /// </summary>
    [Theory]
    [InlineData("main.lua", "main.lua")]
    [InlineData("./a/b.lua", "a/b.lua")]
    [InlineData("a/../b.lua", "b.lua")]
    [InlineData("a\\b.lua", "a/b.lua")]
    [InlineData("../b.lua", null)]
    [InlineData("a/../../b.lua", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("..", null)]
    [InlineData(".", null)]
    [InlineData("", null)]
    public void Entry_names_resolve_inside_the_target_or_not_at_all(string entryName, string? expected)
    {
        var target = Path.Combine(Path.GetTempPath(), "nox2d-target");
        var resolved = ArchivePaths.ResolveInside(target, entryName);
        Assert.Equal(expected is null ? null : Path.Combine(target, expected), resolved);
    }

    /// <summary>
    /// Writes an archive with the named damage and returns its path. For "missing" the path is
    /// returned although no file exists there.
    /// </summary>
    private static string WriteDamaged(string root, string damage)
    {
        var path = Path.Combine(root, "damaged.pak");
        switch (damage)
        {
            case "not a zip":
                File.WriteAllText(path, "this is not an archive at all, just text that goes on for a while");
                break;
            case "truncated":
                TestArchives.Write(path, "v1", ("main.lua", TestArchives.MinimalMain + new string('-', 4000)));
                var bytes = File.ReadAllBytes(path);
                // A zip keeps its directory at the end of the file, so cutting off the second half
                // removes it.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "no version":
                TestArchives.Write(path, null, ("main.lua", TestArchives.MinimalMain));
                break;
            case "missing":
                break;
            case "corrupt data":
                WriteWithCorruptData(path);
                break;
        }

        return path;
    }

    private static void WriteWithCorruptData(string path)
    {
        // The directory stays readable; the compressed bytes of the big entry are scrambled.
        var random = new Random(4);
        var text = string.Concat(Enumerable.Range(0, 4000).Select(i => (char)('a' + random.Next(26))));
        TestArchives.Write(path, "v1", ("main.lua", TestArchives.MinimalMain), ("big.txt", text));
        long dataStart;
        long dataLength;
        using (var archive = ZipFile.OpenRead(path))
        {
            var entry = archive.GetEntry("big.txt")!;
            dataLength = entry.CompressedLength;
        }

        var bytes = File.ReadAllBytes(path);
        // The first match is the name in the entry's own header, since the directory that repeats
        // it comes at the end of the file. The compressed bytes follow that header.
        dataStart = IndexOf(bytes, "big.txt"u8.ToArray()) + "big.txt".Length;
        // Eight bytes are left alone at each end so that the changes stay within this entry's
        // data. XOR with a non-zero value is sure to change each byte it touches.
        for (long i = dataStart + 8; i < dataStart + dataLength - 8; i += 3)
        {
            bytes[i] ^= 0x5A;
        }

        File.WriteAllBytes(path, bytes);
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}

/// <summary>A headless run's view of the unpack and the render worker: what the frame after their start sees, on any machine.</summary>
public sealed class HeldBackgroundWorkTests : IDisposable
{
    /// <summary>
    /// An upper limit, not an expected duration: the wait ends as soon as the work is done and
    /// fails only after this time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _root = Directory.CreateTempSubdirectory("nox2d-held-").FullName;
    private readonly Vestra.Engine.Core.EngineRuntime _runtime;

    public HeldBackgroundWorkTests()
    {
        // With AwaitBackgroundWork set, finished background work is held back until a frame runs,
        // which makes the result independent of the machine's speed.
        _runtime = new Vestra.Engine.Core.EngineRuntime(new Vestra.Engine.Core.EngineOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            AwaitBackgroundWork = true,
        });
    }

    public void Dispose()
    {
        // The runtime goes first because its data folder lies under the root that is deleted next.
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_unpack_and_the_render_worker_are_seen_done_at_the_frame_after_they_began_and_not_before()
    {
        var package = TestArchives.Write(Path.Combine(_root, "game.pak"), "v1", ("main.lua", TestArchives.MinimalMain), ("a.txt", new string('x', 100_000)));
        var target = Path.Combine(_root, "game");
        using var unpacker = new ResourceUnpacker(package, target);
        Assert.True(unpacker.Open());
        unpacker.StartInBackground();
        var worker = new RenderWorker();
        // The worker is given the unpacker because its own result depends on how the unpack ends.
        worker.Start(target, unpacker);

        // Both have really finished, yet the frame they began in still sees them as they started.
        Assert.True(SpinWait.SpinUntil(() => worker.Completion.IsCompleted, Patience));
        // The completed task proves that the work is over, so the starting values seen here come
        // from holding the results back and not from slowness.
        Assert.Equal((0, UnpackOutcome.Running, RenderWorkerState.Waiting), (unpacker.Progress, unpacker.Outcome, worker.State));

        // A single frame is enough to make both results visible together.
        _runtime.RunFrame();

        Assert.Equal((100, UnpackOutcome.Succeeded, RenderWorkerState.Succeeded), (unpacker.Progress, unpacker.Outcome, worker.State));
    }
}
