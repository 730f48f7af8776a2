using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Vestra.Engine.Core;
using Vestra.Engine.Platform.Java;

namespace Vestra.Host;

// Device facts for the scripts' quality choices. Nothing is cached: every call probes again.
public sealed partial class GameManager
{
    /// <summary>The device model name (not a processor name, whatever the name says).</summary>
    public string GetDeviceCpuName() => Runtime.SystemInfo.DeviceModel;

    /// <summary>The processor frequency in MHz.</summary>
    public int GetDeviceProcFrequency() => Runtime.SystemInfo.ProcessorFrequencyMHz;

    /// <summary>Total memory in thousands of kB from the first line of /proc/meminfo; the engine's MB figure when that fails.</summary>
    public int GetDeviceMemSize()
    {
        string? line;
        try
        {
            using var fileReader = new JavaObject("java.io.FileReader", Options.MemInfoPath);
            using var reader = new JavaObject("java.io.BufferedReader", fileReader, 2048);
            try
            {
                line = reader.Call<string?>("readLine");
            }
            finally
            {
                reader.Call("close");
            }
        }
        catch (JavaException)
        {
            line = null;
        }

        int at = line?.IndexOf("MemTotal:", StringComparison.Ordinal) ?? -1;
        if (at >= 0)
        {
            var match = FirstDigits().Match(line!, at);
            if (match.Success && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int kilobytes))
            {
                return kilobytes / 1000;
            }
        }

        return Runtime.SystemInfo.SystemMemoryMB;
    }

    /// <summary>The board platform name from "getprop ro.board.platform"; null where the command cannot run.</summary>
    public string? AndroidGetCpuName()
    {
        var start = new ProcessStartInfo(Options.GetPropCommand)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("ro.board.platform");
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = ReadLinesJoined(process.StandardOutput);
            if (!output.Wait(Options.GetPropTimeout))
            {
                // A hung command must not freeze the game.
                TryKill(process);
                return null;
            }

            return output.Result;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or AggregateException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The "HARDWARE" field of android.os.Build; null on any failure.</summary>
    public string? AndroidGetCpuBuildName()
    {
        try
        {
            return new JavaClass("android.os.Build").GetStatic<string?>("HARDWARE");
        }
        catch (JavaException)
        {
            return null;
        }
    }

    /// <summary>Every line of the output, line ends dropped, run together.</summary>
    private static async Task<string> ReadLinesJoined(StreamReader output)
    {
        var text = new System.Text.StringBuilder();
        while (await output.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            text.Append(line);
        }

        return text.ToString();
    }

    private static void TryKill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    [GeneratedRegex(@"(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex FirstDigits();
}
