/*
 * Calls the host's LuaHelper functions from Lua and checks their effect on the game manager, the
 * engine's quality, screen and input state, or the value handed back to the script.
 * HostFacadeTests starts an AttachedGame for every test and defines a Lua Eval function in it; Run
 * executes statements, while the C# Eval returns an expression's value. Theory rows carry
 * delegates that receive the running test instance, because the rows themselves are built
 * statically. FacadeBeforeTheGameManagerTests uses a bare script fixture instead, where forwarded
 * calls have to raise a Lua error.
 */
using System.Numerics;
using Vestra.Engine.Platform.Java;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Facade;

/// <summary>The screen, frame-rate and quality forwarders, the device probes and the input operations, called from Lua.</summary>
public sealed class HostFacadeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-facade-").FullName;
    private readonly AttachedGame _game = new(1920, 1080);

    public HostFacadeTests()
    {
        // Fixes the client size the activity reports, which the recorded-width test later replaces
        // to imitate a resized window.
        _game.Scene.Runtime.Activity.ClientSizeProvider = () => (1920, 1080);
        // The code is prefixed with "return", so it has to be an expression; a statement would
        // fail to compile.
        _game.Run("function Eval(code) return load('return ' .. code)() end");
    }

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private GameManager Manager => _game.Manager;

    /// <summary>
    /// Unwraps exactly one result. None or several become null, the same as a Lua nil, so a test
    /// expecting null cannot tell these apart.
    /// </summary>
    private object? Eval(string code) => _game.Call("Eval", code) is [var one] ? one : null;

    /// <summary>
    /// Null means the file does not exist, which is how the tests recognise that no width was
    /// saved.
    /// </summary>
    private string? SavedWidth => File.Exists(Path.Combine(Manager.sFilePath, "ScreenWidth.txt")) ? File.ReadAllText(Path.Combine(Manager.sFilePath, "ScreenWidth.txt")) : null;

    /// <summary>
    /// Each row holds a call, a delegate that reads the resulting state, and the value expected
    /// from it. For SetGameResolution(1280) the height follows the 1920 by 1080 screen: 1280 * 1080
    /// / 1920 = 720. The cached variant writes the same file but leaves m_nSceenWidth at 0.
    /// </summary>
    public static TheoryData<string, Func<HostFacadeTests, object?>, object?> Forwarders() => new()
    {
        { "SetGameFrameRate(45)", t => t._game.Scene.Runtime.Time.TargetFrameRate, 45 },
        { "SetQualityLevel(1)", t => t._game.Scene.Runtime.Quality.Level, 1 },
        // Passed on unchanged; the engine clamps to its levels and rounds to a sample count.
        { "SetQualityLevel(9)", t => t._game.Scene.Runtime.Quality.Level, 5 },
        { "SetAntiAliasing(3)", t => t._game.Scene.Runtime.Quality.AntiAliasing, 4 },
        { "SetGameResolution(1280)", t => (t.Manager.m_nSceenWidth, t._game.Scene.Runtime.Screen.Width, t._game.Scene.Runtime.Screen.Height, t.SavedWidth), (1280, 1280, 720, "1280") },
        // Saved for the next start, not applied.
        { "SetGameResolutionCache(1600)", t => (t.Manager.m_nSceenWidth, t.SavedWidth), (0, "1600") },
        { "UpdateRecordScreenWidth(2000)", t => t.Manager.nRecordScreenWidth, 2000 },
    };

    [Fact]
    public void Scripts_set_how_levels_of_detail_are_picked_and_a_bias_that_is_not_above_0_is_their_error()
    {
        _game.Run("Quality.LodBias = 2.5; Quality.MaximumLodLevel = 1; Quality.UseLevelsOfDetail = false");

        var quality = _game.Scene.Runtime.Quality;
        Assert.Equal((2.5f, 1, false), (quality.LodBias, quality.MaximumLodLevel, quality.UseLevelsOfDetail));
        // select(2, ...) drops pcall's success flag and keeps the message; match then cuts out the
        // expected phrase, so any position text Lua puts in front does not matter. Had the
        // assignment succeeded, there would be no message to match.
        Assert.Equal("must be a finite number above 0", Eval("select(2, pcall(function() Quality.LodBias = 0 end)):match('must be a finite number above 0')"));
        // The rejected 0 must leave the earlier bias in place.
        Assert.Equal(2.5f, quality.LodBias);
    }

    [Theory]
    [MemberData(nameof(Forwarders))]
    public void Forwarders_reach_the_game_manager_with_their_arguments_unchanged(string call, Func<HostFacadeTests, object?> observe, object? expected)
    {
        _game.Run("LuaHelper." + call);

        Assert.Equal(expected, observe(this));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_width_that_gives_no_positive_size_is_a_Lua_error_and_nothing_is_saved()
    {
        // The outcome is kept in Lua globals so that it can be read back with GetValue; pcall
        // keeps the error from failing Run itself.
        _game.Run("ok, err = pcall(LuaHelper.SetGameResolution, 1) failure = tostring(err)");

        Assert.Equal(false, _game.Svr.GetValue("ok"));
        // The height would be 1 * 1080 / 1920 = 0.5625, which is cut to 0 and makes the size
        // unusable.
        Assert.Contains("the width 1 gives 1x0 on a 1920x1080 screen", (string?)_game.Svr.GetValue("failure"), StringComparison.Ordinal);
        Assert.Equal((0, (string?)null), (Manager.m_nSceenWidth, SavedWidth));
    }

    [Fact]
    public void The_recorded_width_is_read_and_updated_from_the_activity()
    {
        // -1 stands for no width recorded yet.
        Assert.Equal(-1, Eval("LuaHelper.GetRecordScreenWidth()"));
        _game.Run("LuaHelper.SetGameResolution(1280)");
        // The record holds the activity's client width, 1920, and not the 1280 just requested.
        Assert.Equal(1920, Eval("LuaHelper.GetRecordScreenWidth()"));

        _game.Scene.Runtime.Activity.ClientSizeProvider = () => (2400, 1080);
        _game.Run("LuaHelper.UpdateGameResolution()");

        Assert.Equal(2400, Eval("LuaHelper.GetRecordScreenWidth()"));
    }

    /// <summary>
    /// The second element prepares the manager's options, or is null when the machine's real values
    /// are used and compared with what the engine or manager reports. The memory row shows the unit
    /// conversion: 3809168 kB divided by 1000 gives 3809, with the fraction dropped.
    /// </summary>
    public static TheoryData<string, Action<HostFacadeTests>?, Func<HostFacadeTests, object?>> Probes() => new()
    {
        { "GetDeviceCpuName", null, t => t._game.Scene.Runtime.SystemInfo.DeviceModel },
        { "GetDeviceProcFrequency", null, t => t._game.Scene.Runtime.SystemInfo.ProcessorFrequencyMHz },
        { "GetDeviceMemSize", t => t.Manager.Options = t.Manager.Options with { MemInfoPath = t.Write("meminfo", "MemTotal:        3809168 kB\n") }, _ => 3809 },
        { "AndroidGetCpuName", t => t.Manager.Options = t.Manager.Options with { GetPropCommand = t.Write("getprop", "#!/bin/sh\necho mt6789\n", executable: true) }, _ => "mt6789" },
        // A desktop has no getprop: nil, not an error.
        { "AndroidGetCpuName", t => t.Manager.Options = t.Manager.Options with { GetPropCommand = Path.Combine(t._folder, "missing") }, _ => null },
        { "AndroidGetCpuBuildName", null, t => t.Manager.AndroidGetCpuBuildName() },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Device_probes_answer_what_the_game_manager_finds(string probe, Action<HostFacadeTests>? arrange, Func<HostFacadeTests, object?> expected)
    {
        // Has to run before the call, since it swaps in the fake file or command the probe will
        // read.
        arrange?.Invoke(this);

        Assert.Equal(expected(this), Eval("LuaHelper." + probe + "()"));
    }

    /// <summary>
    /// Keys, buttons and axes that were not set answer false or 0, and a button number as high as
    /// 12 gives false instead of an error.
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.GetKey(32)", true)]
    [InlineData("LuaHelper.GetKey(33)", false)]
    [InlineData("LuaHelper.GetMouseButton(1)", true)]
    [InlineData("LuaHelper.GetMouseButton(0)", false)]
    [InlineData("LuaHelper.GetMouseButton(12)", false)]
    [InlineData("LuaHelper.GetAxis('Horizontal')", -0.5)]
    [InlineData("LuaHelper.GetAxis('Jump')", 0.0)]
    public void Input_is_this_frames_engine_input(string query, object expected)
    {
        // No frame runs between setting the input and querying it, so the script reads the
        // engine's current input state directly.
        var input = _game.Scene.Runtime.Input;
        input.SetKey(32, true);
        input.SetMouseButton(1, true);
        input.SetAxis("Horizontal", -0.5f);

        Assert.Equal(expected, Eval(query));
    }

    [Fact]
    public void IME_composition_is_placed_and_forced_on_then_off_keeping_its_place()
    {
        var input = _game.Scene.Runtime.Input;

        _game.Run("LuaHelper.ShowIMEComposition(10, 20)");
        Assert.Equal((true, new Vector2(10f, 20f)), (input.ImeCompositionEnabled, input.ImeCompositionPosition));

        _game.Run("LuaHelper.HideIMEComposition()");
        // Hiding switches composition off but must not reset the position to zero.
        Assert.Equal((false, new Vector2(10f, 20f)), (input.ImeCompositionEnabled, input.ImeCompositionPosition));
    }

    private string Write(string name, string text, bool executable = false)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        // The fake getprop is a shell script and needs the execute bit to be started; Unix file
        // modes cannot be set on Windows.
        if (executable && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }
}

/// <summary>Before the game manager has run there is nothing to forward to: a Lua error, no crash.</summary>
public class FacadeBeforeTheGameManagerTests
{
    [Theory]
    [InlineData("LuaHelper.SetGameFrameRate(30)")]
    [InlineData("LuaHelper.GetRecordScreenWidth()")]
    [InlineData("LuaHelper.GetDeviceMemSize()")]
    [InlineData("LuaHelper.SendGetVestraWebRequest('http://127.0.0.1:1/', function() end, function() end)")]
    public void Forwarding_operations_raise_a_Lua_error(string call)
    {
        using var f = new ScriptFixture();

        // The find call passes true for a plain search, so the phrase is not read as a Lua
        // pattern. tostring(err) becomes the assertion text, which shows the actual message when
        // another error was raised.
        f.Run($"local ok, err = pcall(function() return {call} end) assert(not ok and err:find('the game manager has not run yet', 1, true), tostring(err))");
    }
}
