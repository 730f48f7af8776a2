using System.Diagnostics;
using System.Text;
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

/// <summary>Fonts of this machine that the text tests draw with.</summary>
internal static class TestFonts
{
    public const string CjkPackage = "fonts-wqy-microhei";

    /// <summary>A CJK face through fontconfig; the machine needs fonts-wqy-microhei (CI installs it).</summary>
    public static GlyphRasterizer OpenCjk()
    {
        var face = FirstFace(":lang=zh-cn");
        Assert.True(face is not null, "fontconfig lists no CJK font: install the Debian package " + CjkPackage);
        return GlyphRasterizer.FromFile(face.Path, face.FaceIndex);
    }

    /// <summary>A face covering a code point, through fontconfig (DejaVu Sans covers U+1F600).</summary>
    public static GlyphRasterizer OpenCovering(int codePoint, string package)
    {
        var face = FirstFace(":charset=" + codePoint.ToString("x", null));
        Assert.True(face is not null, "fontconfig lists no font with U+" + codePoint.ToString("X4", null) + ": install the Debian package " + package);
        return GlyphRasterizer.FromFile(face.Path, face.FaceIndex);
    }

    /// <summary>What fc-list lists for a pattern, read without the code under test's choices.</summary>
    public static FontFace? FirstFace(string pattern)
    {
        var output = RunFcList(pattern);
        return output is null ? null : FontconfigList.Parse(output).OrderBy(f => f.Path, StringComparer.Ordinal).ThenBy(f => f.FaceIndex).FirstOrDefault();
    }

    public static string? RunFcList(string pattern)
    {
        var start = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, StandardOutputEncoding = Encoding.UTF8 };
        start.ArgumentList.Add(pattern);
        start.ArgumentList.Add("file");
        start.ArgumentList.Add("index");
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
