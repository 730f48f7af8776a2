using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Text;

/// <summary>
/// Finds a font that can draw Chinese. <c>fc-match</c> always answers with something, whether or not
/// it covers CJK, so the search asks <c>fc-list ':lang=zh-cn'</c> instead.
/// </summary>
public static class CjkFontLocator
{
    /// <summary>The Debian package the warning tells people to install.</summary>
    public const string FontPackage = "fonts-wqy-microhei";

    /// <summary>Families known to draw Chinese well, best first; matched exactly, so "Mono" faces lose.</summary>
    internal static readonly string[] PreferredFamilies =
    [
        "WenQuanYi Micro Hei",
        "Noto Sans CJK SC",
        "Source Han Sans SC",
        "Noto Sans SC",
        "WenQuanYi Zen Hei",
    ];

    private static readonly TimeSpan s_defaultTimeout = TimeSpan.FromSeconds(5);

    // Each text user (the logo, the screen text, the 2D engine) asks; fc-list costs a process start each time.
    private static readonly Lazy<FontSearchResult> s_machineFont = new(() => Find(null, 0, "fc-list", s_defaultTimeout, ShippedFont.Path));

    /// <summary>
    /// Looks for a CJK-capable font. An explicit <paramref name="fontPath"/> wins when the file exists
    /// (a missing one is logged and the search goes on with fontconfig); then fontconfig's choice; then
    /// the <see cref="ShippedFont"/>. Only when even that is missing is one warning naming
    /// <see cref="FontPackage"/> logged, and the result says why.
    /// </summary>
    /// <remarks>The search without an override runs fc-list once per process; later calls get its answer.</remarks>
    public static FontSearchResult Find(string? fontPath = null, int faceIndex = 0) =>
        string.IsNullOrEmpty(fontPath) ? s_machineFont.Value : Find(fontPath, faceIndex, "fc-list", s_defaultTimeout, ShippedFont.Path);

    internal static FontSearchResult Find(string? fontPath, int faceIndex, string fcListCommand, TimeSpan timeout, string shippedFont)
    {
        if (!string.IsNullOrEmpty(fontPath))
        {
            if (File.Exists(fontPath))
            {
                return FontSearchResult.FoundAt(new FontFace(fontPath, faceIndex), FontSource.Override);
            }

            Log.Warning("Font file not found: " + fontPath + "; looking for a CJK font through fontconfig");
        }

        var result = SearchFontconfig(fcListCommand, timeout);
        if (result.Found)
        {
            return result;
        }

        if (ShippedFont.Find(shippedFont) is { } shipped)
        {
            Log.Detail("No CJK font through fontconfig (" + result.Problem + "); Chinese text uses the shipped " + ShippedFont.Family);
            return FontSearchResult.FoundAt(shipped, FontSource.Shipped);
        }

        var problem = result.Problem + "; the shipped font is missing at " + shippedFont;
        Log.Warning("No CJK font found (" + problem + "); Chinese text falls back to the built-in font. "
            + "Reinstall Vestra, or install the Debian package " + FontPackage + ".");
        return FontSearchResult.NoCjkFont(problem);
    }

    private static FontSearchResult SearchFontconfig(string fcListCommand, TimeSpan timeout)
    {
        var (output, problem) = RunFcList(fcListCommand, timeout);
        if (output is null)
        {
            return FontSearchResult.NoCjkFont(problem!);
        }

        var chosen = Choose(FontconfigList.Parse(output));
        return chosen is null
            ? FontSearchResult.NoCjkFont("fontconfig lists no font for zh-cn")
            : FontSearchResult.FoundAt(chosen, FontSource.Fontconfig);
    }

    /// <summary>The first preferred family that is present, else the first face by path and index.</summary>
    /// <remarks>fc-list prints faces in no fixed order; sorting keeps the choice the same from run to run.</remarks>
    internal static FontFace? Choose(IReadOnlyList<FontFace> faces)
    {
        if (faces.Count == 0)
        {
            return null;
        }

        var ordered = faces
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .ThenBy(f => f.FaceIndex)
            .ToArray();
        foreach (var family in PreferredFamilies)
        {
            var match = ordered.FirstOrDefault(f => f.Families.Any(name => string.Equals(name, family, StringComparison.OrdinalIgnoreCase)));
            if (match is not null)
            {
                return match;
            }
        }

        return ordered[0];
    }

    private static (string? Output, string? Problem) RunFcList(string command, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8,
            CreateNoWindow = true,
        };
        foreach (var argument in new[] { ":lang=zh-cn", "file", "index", "family" })
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            return (null, command + " could not be started: " + e.Message);
        }

        using (process)
        {
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            // Drained so that a chatty stderr cannot fill its pipe and stall the child.
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended between the wait and the kill.
                }

                return (null, command + " did not answer within " + timeout.TotalSeconds + " s");
            }

            // The pipes close with the process; this wait only collects what is already there.
            if (!Task.WaitAll([output, errors], timeout))
            {
                return (null, command + " kept its output open after exiting");
            }

            return process.ExitCode == 0
                ? (output.Result, null)
                : (null, command + " exited with code " + process.ExitCode + ": " + errors.Result.Trim());
        }
    }
}
