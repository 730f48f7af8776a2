/*
 * Checks how the CPU name, CPU frequency and memory size are read from Linux's proc and sys text
 * files. Most tests write a small fake tree under a temporary root and pass its proc folder to
 * SystemInformation; the last one uses the real machine.
 */
using System.Globalization;
using Vestra.Engine.Platform;

namespace Vestra.Engine.Tests.Platform;

public sealed class SystemInformationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-proc-").FullName;

    /// <summary>
    /// The field initialiser has already made the root, so proc exists even for the test that
    /// writes no files into it.
    /// </summary>
    public SystemInformationTests()
    {
        Directory.CreateDirectory(Proc);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The fake sys tree sits beside this folder, so SystemInformation must find sys from the
    /// parent of the proc path it is given.
    /// </summary>
    private string Proc => Path.Combine(_root, "proc");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Facts_come_from_cpuinfo_and_meminfo()
    {
        Write("proc/cpuinfo", "processor\t: 0\nvendor_id\t: Fake\nmodel name\t: Fake CPU 9000\ncpu MHz\t\t: 1799.6\n\nprocessor\t: 1\nmodel name\t: Other\ncpu MHz\t\t: 800.0\n");
        Write("proc/meminfo", "MemTotal:        3809168 kB\nMemFree:          100000 kB\n");

        var info = new SystemInformation(Proc);

        // The first processor block wins over the second. The frequency is rounded, 1799.6 to
        // 1800, while memory is cut down to whole megabytes: 3809168 / 1024 is 3719.89, giving
        // 3719.
        Assert.Equal("Fake CPU 9000", info.DeviceModel);
        Assert.Equal(1800, info.ProcessorFrequencyMHz);
        Assert.Equal(3719, info.SystemMemoryMB);
    }

    [Fact]
    public void The_highest_frequency_of_cpufreq_wins_over_cpuinfo()
    {
        Write("proc/cpuinfo", "cpu MHz\t\t: 1799.6\n");
        Write("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq", "2400000\n");

        // The cpufreq file counts in kHz, so 2400000 becomes 2400 MHz.
        Assert.Equal(2400, new SystemInformation(Proc).ProcessorFrequencyMHz);
    }

    [Fact]
    public void An_arm_cpuinfo_names_the_hardware()
    {
        Write("proc/cpuinfo", "processor\t: 0\nBogoMIPS\t: 38.40\nFeatures\t: fp asimd\n\nHardware\t: Qualcomm Technologies, Inc SM8250\n");

        // With no model name line, the Hardware line is used, even though it comes after the blank
        // line that ends the processor block.
        Assert.Equal("Qualcomm Technologies, Inc SM8250", new SystemInformation(Proc).DeviceModel);
    }

    [Fact]
    public void Missing_files_give_unknown_and_zeros()
    {
        var info = new SystemInformation(Proc);

        Assert.Equal("Unknown", info.DeviceModel);
        Assert.Equal(0, info.ProcessorFrequencyMHz);
        Assert.Equal(0, info.SystemMemoryMB);
    }

    [Fact]
    public void This_machine_reports_its_own_memory()
    {
        var memTotal = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
        long kb = long.Parse(memTotal["MemTotal:".Length..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture);

        var info = new SystemInformation();

        // Integer division drops the fraction, matching the rounding down expected of
        // SystemInformation.
        Assert.Equal((int)(kb / 1024), info.SystemMemoryMB);
        Assert.True(info.SystemMemoryMB > 0);
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        // Zero is allowed because a machine may expose no frequency at all.
        Assert.True(info.ProcessorFrequencyMHz >= 0);
    }
}
