/*
 * Answers bundle requests through the Lua-side LuaHelper calls and checks the callbacks, manager
 * lists and file handles that result. The constructor loads the manifest, then writes bundles d
 * and e back to back into one pack file, so a test can reach either by its offset. A request notes
 * the wanted names, an answer queues an open, and BundleFixture.Frame waits for the opens before
 * the manager takes them. Whether a second answer comes before or after that frame decides if it
 * is an error, so the order of Run and Frame calls matters.
 */
using Vestra.Engine.Bundles;

namespace Vestra.Host.Tests.Bundles;

/// <summary>The Lua side's answers: from a pack file at an offset, and the answers that are script errors.</summary>
public sealed class DeliveryTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly string _pack;
    private readonly long _offsetOfE;

    public DeliveryTests()
    {
        _f.LoadManifest();
        _pack = Path.Combine(_f.DataFolder, "bundles.pak");
        // File.Create shares the file with no other opener, so this handle has to be gone before a
        // test opens the pack. The using declaration closes it when the constructor ends.
        using var file = File.Create(_pack);
        file.Write(TestBundles.All["d"]);
        // The position after writing d is where e begins: d sits at offset 0 and e at the length
        // of d's bytes.
        _offsetOfE = file.Position;
        file.Write(TestBundles.All["e"]);
        _f.Svr.SetValue("PACK", _pack);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("{0}")]
    [InlineData("  {0}\t")]
    [InlineData("\n{0} ")]
    public void A_bundle_opens_from_a_file_at_a_decimal_offset_with_white_space_around_it(string offsetText)
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        // The offset reaches Lua as text, because the call takes a decimal string. With an offset
        // of 200, the second case passes two spaces, 200 and a tab.
        var offset = string.Format(System.Globalization.CultureInfo.InvariantCulture, offsetText, _offsetOfE);

        _f.Svr.SetValue("OFFSET", offset);
        _f.Run("LuaHelper.LoadAssetBundleFromFileResult(true, 'e', PACK, OFFSET)");
        _f.Frame();

        Assert.Equal(["request e e:", "e ok e"], _f.Events);
        Assert.Equal("text of e", _f.Manager.m_ABUseList["e"].GetAssetBundle()!.LoadAsset<TextAsset>("e.txt")!.Text);
    }

    [Fact]
    public void An_absent_offset_is_the_start_of_the_file()
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), ko('f'), false)");
        // f needs d, so both must be answered before f can succeed. f comes from memory and d from
        // the pack, where a nil offset finds it because it was written first.
        _f.Run("deliver('f') LuaHelper.LoadAssetBundleFromFileResult(true, 'd', PACK, nil)");
        _f.Frame();

        Assert.Equal(["request f f:d:", "f ok f"], _f.Events);
    }

    /// <summary>
    /// The last four cases mark the borders: " -0 " is refused for its sign although its value is
    /// zero, and 18446744073709551616 is 2^64, one more than an unsigned 64-bit number can hold.
    /// </summary>
    [Theory]
    [InlineData("abc", "is not a decimal number")]
    [InlineData("", "is not a decimal number")]
    [InlineData("12x", "is not a decimal number")]
    [InlineData("+12", "is not a decimal number")]
    [InlineData("0x10", "is not a decimal number")]
    [InlineData("1 2", "is not a decimal number")]
    [InlineData("-5", "is negative")]
    [InlineData(" -0 ", "is negative")]
    [InlineData("18446744073709551616", "exceeds the unsigned 64-bit range")]
    [InlineData("99999999999999999999999", "exceeds the unsigned 64-bit range")]
    public void A_bad_offset_is_a_Lua_error_and_records_nothing(string offset, string why)
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        _f.Svr.SetValue("OFFSET", offset);

        var error = _f.RunFailing("LuaHelper.LoadAssetBundleFromFileResult(true, 'e', PACK, OFFSET)");

        Assert.Contains($"the offset \"{offset}\" of bundle \"e\" {why}", error, StringComparison.Ordinal);
        // The refused answer must leave nothing queued. Otherwise the correct answer below would
        // be rejected as a second one for a bundle still being opened.
        Assert.Equal(0, _f.Manager.m_ABCreateList.Count);
        _f.Run($"LuaHelper.LoadAssetBundleFromFileResult(true, 'e', PACK, '{_offsetOfE}')");
        _f.Frame();
        Assert.Equal(["request e e:", "e ok e"], _f.Events);
    }

    [Fact]
    public void The_largest_offset_is_accepted_and_fails_the_bundle_when_it_opens()
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false)");
        // This is 2^64 - 1, the largest value that parses. The answer itself therefore raises no
        // Lua error, and the failure only shows when the open is tried against the real file
        // length.
        _f.Run("LuaHelper.LoadAssetBundleFromFileResult(true, 'e', PACK, '18446744073709551615')");
        _f.Frame();

        Assert.Equal(["request e e:", "e failed 0"], _f.Events);
        Assert.Contains(_f.LogSink.Messages, m => m.StartsWith("Failed to load AssetBundle! e: ", StringComparison.Ordinal) && m.EndsWith(" at 18446744073709551615: the offset 18446744073709551615 lies past the end of the file (" + new FileInfo((string)_f.Svr.GetValue("PACK")!).Length + " bytes)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("deliver('e')")]
    [InlineData("LuaHelper.LoadAssetBundleFromFileResult(true, 'e', PACK, '0')")]
    [InlineData("refuse('e')")]
    [InlineData("LuaHelper.LoadAssetBundleFromMemoryResult(true, 'e', nil)")]
    public void A_second_answer_while_the_first_is_being_opened_is_a_Lua_error_and_changes_nothing(string second)
    {
        // No frame runs between this delivery and the second answer, so the first is still in
        // m_ABCreateList. Even a refusal is an error in that state.
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false) deliver('e')");

        var error = _f.RunFailing(second);

        Assert.Contains("The bundle \"e\" was delivered already and is still being opened", error, StringComparison.Ordinal);
        Assert.Equal(1, _f.Manager.m_ABCreateList.Count);
        _f.Frame();
        Assert.Equal(["request e e:", "e ok e"], _f.Events);
    }

    [Fact]
    public void Once_the_open_has_been_taken_the_name_may_be_answered_again()
    {
        _f.Run("LuaHelper.LoadAssetBundleAsync('e', ok('e'), ko('e'), false) deliver('e')");
        _f.Frame();

        // The frame above took the open, so this late refusal is ignored: no failure callback, no
        // logged error, and e keeps its success.
        _f.Run("refuse('e')");

        Assert.Equal(["request e e:", "e ok e"], _f.Events);
        Assert.Empty(_f.Errors);
    }
    [Theory]
    [InlineData("LuaHelper.LoadAssetBundleFromFileResult(true, 'd', PACK, '0')")]
    [InlineData("deliver('d')")]
    [InlineData("refuse('d')")]
    public void A_second_answer_for_a_name_asked_twice_leaves_the_open_bundle_and_holds_no_file(string second)
    {
        // Asked, released before its answer came, asked again: both askings are answered.
        _f.Run("LuaHelper.LoadAssetBundleAsync('d', ok('d1'), ko('d1'), false) LuaHelper.UnLoadAssetBundle('d', false)");
        // This frame lets the release take effect before d is asked for again, which is why the
        // expected events hold two requests for d and no callback tagged d1.
        _f.Frame();
        _f.Run("LuaHelper.LoadAssetBundleAsync('d', ok('d2'), ko('d2'), false)");
        _f.Run("LuaHelper.LoadAssetBundleFromFileResult(true, 'd', PACK, '0')");
        _f.Frame();
        var first = _f.Manager.m_ABUseList["d"].GetAssetBundle()!;
        // d is already open, so f's request names only f. f stays unanswered while the second
        // answer for d arrives, and must still succeed with the first d.
        _f.Run("LuaHelper.LoadAssetBundleAsync('f', ok('f'), ko('f'), false)");

        _f.Run(second);
        _f.Frame();
        _f.Run("deliver('f')");
        _f.Frame();

        Assert.Equal(["request d d:", "request d d:", "d2 ok d", "request f f:", "f ok f"], _f.Events);
        Assert.Same(first, _f.Manager.m_ABUseList["d"].GetAssetBundle());
        Assert.False(first.IsUnloaded);
        // The one handle belongs to the first open of d. A second answer from the same file would
        // make it two if its handle were kept.
        Assert.Equal(1, OpenHandlesTo(_pack));
        Assert.Empty(_f.Errors);

        // d is held by its own request and by f, so both have to be released before it unloads and
        // its file handle closes.
        _f.Run("LuaHelper.UnLoadAssetBundle('f', false) LuaHelper.UnLoadAssetBundle('d', false)");
        _f.Frame();
        Assert.True(first.IsUnloaded);
        Assert.Equal(0, OpenHandlesTo(_pack));
    }

    /// <summary>How many of this process's file descriptors are open on <paramref name="path"/>.</summary>
    private static int OpenHandlesTo(string path)
    {
        // Each entry in Linux's /proc/self/fd is a symbolic link to what the descriptor has open.
        // The comparison is by exact text, so the path is made absolute first.
        string full = Path.GetFullPath(path);
        int count = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == full)
                {
                    count++;
                }
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }

        return count;
    }
}
