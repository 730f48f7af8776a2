/*
 * Reads device facts from Linux-style text files under a configurable folder. Each property does
 * its reading on first use and caches the answer, fallbacks included, so an unknown value is not
 * looked up again. Missing or unreadable files lead to "Unknown" or 0 rather than an exception.
 */
using System.Globalization;

namespace Vestra.Engine.Platform;

/// <summary>Facts about the device: model name, processor frequency and system memory.</summary>
public sealed class SystemInformation
{
    private readonly string _procFolder;
    private string? _model;
    /// <summary>
    /// Nullable so that 0, meaning unknown, counts as cached and differs from not read yet.
    /// </summary>
    private int? _frequency;
    private int? _memory;

    public SystemInformation(string procFolder = "/proc")
    {
        _procFolder = procFolder;
    }

    /// <summary>Where the facts are read from ("/proc" on a real device).</summary>
    public string ProcFolder => _procFolder;

    /// <summary>The processor's model name, or "Unknown".</summary>
    public string DeviceModel => _model ??= ReadCpuField("model name") ?? ReadCpuField("Hardware") ?? "Unknown";

    /// <summary>The processor's frequency in MHz; 0 when unknown.</summary>
    public int ProcessorFrequencyMHz => _frequency ??= ReadFrequency();

    /// <summary>System memory in MB; 0 when unknown.</summary>
    public int SystemMemoryMB => _memory ??= ReadMemory();

    /// <summary>
    /// Returns the first line whose trimmed name matches exactly, case included; an empty value
    /// there gives null without looking further.
    /// </summary>
    private string? ReadCpuField(string name)
    {
        foreach (var line in ReadLines("cpuinfo"))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(name))
            {
                var value = line[(colon + 1)..].Trim();
                return value.Length > 0 ? value : null;
            }
        }

        return null;
    }

    private int ReadFrequency()
    {
        // Goes up from the proc folder to its sibling sys, so "/proc" leads to "/sys" and another
        // folder needs its own sys beside it.
        var max = Path.Combine(_procFolder, "..", "sys", "devices", "system", "cpu", "cpu0", "cpufreq", "cpuinfo_max_freq");
        try
        {
            if (File.Exists(max) && int.TryParse(File.ReadAllText(max).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz))
            {
                // The file holds kHz: 2400000 gives 2400 MHz.
                return khz / 1000;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        // Reached when the maximum is missing, unreadable or not a number; "2399.998" rounds to
        // 2400.
        var mhz = ReadCpuField("cpu MHz");
        return mhz is not null && double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? (int)Math.Round(value) : 0;
    }

    private int ReadMemory()
    {
        foreach (var line in ReadLines("meminfo"))
        {
            if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                // Keeping only the digits drops the label, padding and unit: "MemTotal: 16384000
                // kB" becomes 16384000, and dividing by 1024 gives 16000 MB.
                var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                if (long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                {
                    return (int)(kb / 1024);
                }
            }
        }

        return 0;
    }

    private IEnumerable<string> ReadLines(string file)
    {
        var path = Path.Combine(_procFolder, file);
        try
        {
            // Reads the whole file at once, so read errors surface inside this try and not while
            // the caller enumerates.
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (IOException)
        {
            return [];
        }
        catch (UnauthorizedAccessException)
        {
            return [];
        }
    }
}
