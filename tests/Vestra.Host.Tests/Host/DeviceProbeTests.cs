/*
 * Checks what the game manager reports about memory, board and processor, first with the machine's
 * real sources and then with files and shell scripts written to a temporary folder. A test swaps a
 * source by replacing one option on the manager before it calls the probe. Two results must stay
 * apart throughout: a source that cannot be used, which gives the engine's memory figure or a null
 * name, and one that answers with 0 or an empty text.
 */
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

/// <summary>The device probes on this machine (a Linux desktop: /proc/meminfo, no getprop) and with canned sources.</summary>
public sealed class DeviceProbeTests : IDisposable
{
    private readonly HostScene _scene = new(logoAnimation: false, plugin: false);
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-probe-").FullName;

    public void Dispose()
    {
        _scene.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private GameManager Manager => _scene.Manager!;

    /// <summary>
    /// The figure that GetDeviceMemSize falls back to, read from the engine because it differs
    /// between machines.
    /// </summary>
    private int EngineMemory => _scene.Runtime.SystemInfo.SystemMemoryMB;

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The first line names the shell, and the file needs the execute permission to be started as a
    /// command. Windows has no such file modes, so the step is skipped there.
    /// </summary>
    private string Script(string name, string body)
    {
        var path = Write(name, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }

    [Fact]
    public void Memory_on_this_machine_is_the_first_meminfo_line_in_thousands_of_kilobytes()
    {
        var first = File.ReadLines("/proc/meminfo").First();
        // Keeps the digits of the line and drops the label and unit, so that the expected value
        // does not depend on the spacing.
        int kilobytes = int.Parse(new string(first.Where(char.IsAsciiDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);

        Assert.StartsWith("MemTotal:", first, StringComparison.Ordinal);
        // Integer division by 1000, not 1024: 3809168 kB is reported as 3809.
        Assert.Equal(kilobytes / 1000, Manager.GetDeviceMemSize());
    }

    /// <summary>
    /// Null stands for the engine's figure. 999 kB gives 0, which is a valid reading and no reason
    /// to fall back. The label may stand anywhere in the first line but does not count in the
    /// second, and 99999999999 is too large for an int.
    /// </summary>
    public static TheoryData<string, int?> MemInfoFirstLines() => new()
    {
        { "MemTotal:        3809168 kB\nMemFree: 1 kB\n", 3809 },
        { "MemTotal:            999 kB\n", 0 },
        { "Total MemTotal: 2000000 kB", 2000 },
        { "MemFree:         3809168 kB\nMemTotal: 3809168 kB\n", null },
        { "MemTotal: kB\n", null },
        { "MemTotal: 99999999999 kB\n", null },
        { string.Empty, null },
    };

    [Theory]
    [MemberData(nameof(MemInfoFirstLines))]
    public void Only_the_first_line_counts_and_anything_unreadable_gives_the_engines_figure(string content, int? expected)
    {
        Manager.Options = Manager.Options with { MemInfoPath = Write("meminfo", content) };

        Assert.Equal(expected ?? EngineMemory, Manager.GetDeviceMemSize());
    }

    [Fact]
    public void A_missing_meminfo_gives_the_engines_figure()
    {
        Manager.Options = Manager.Options with { MemInfoPath = Path.Combine(_folder, "absent") };

        Assert.Equal(EngineMemory, Manager.GetDeviceMemSize());
    }

    [Fact]
    public void Getprop_does_not_exist_here_so_the_board_name_is_null()
    {
        // Uses the default command. A command that cannot be found must give null and not let the
        // exception out.
        Assert.Null(Manager.AndroidGetCpuName());
    }

    /// <summary>
    /// The echo row prints the first argument and so shows which property is asked for. A command
    /// that succeeds without output gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("printf 'kona\\n'", "kona")]
    [InlineData("printf 'first\\nsecond\\n'", "firstsecond")]
    [InlineData("printf 'no line end'", "no line end")]
    [InlineData("echo \"$1\"", "ro.board.platform")]
    [InlineData("exit 0", "")]
    public void The_board_name_is_the_commands_output_with_line_ends_dropped(string body, string expected)
    {
        Manager.Options = Manager.Options with { GetPropCommand = Script("getprop", body) };

        Assert.Equal(expected, Manager.AndroidGetCpuName());
    }

    [Fact]
    public void A_command_that_hangs_gives_null_instead_of_freezing_the_game()
    {
        // The script would run for 30 seconds against a limit of 200 milliseconds. With exec,
        // sleep takes over the shell's process, so no separate child is left behind it.
        Manager.Options = Manager.Options with { GetPropCommand = Script("getprop-hangs", "exec sleep 30"), GetPropTimeout = TimeSpan.FromMilliseconds(200) };

        Assert.Null(Manager.AndroidGetCpuName());
    }

    [Fact]
    public void The_build_hardware_name_and_the_engine_facts_are_reported()
    {
        // The hardware name depends on the machine, so only its presence can be checked; the other
        // two must match the engine's values.
        Assert.False(string.IsNullOrEmpty(Manager.AndroidGetCpuBuildName()));
        Assert.Equal(_scene.Runtime.SystemInfo.DeviceModel, Manager.GetDeviceCpuName());
        Assert.Equal(_scene.Runtime.SystemInfo.ProcessorFrequencyMHz, Manager.GetDeviceProcFrequency());
    }
}
