using System.Diagnostics;
using System.Text;
using SkiaSharp;
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

/// <summary>The fonts the text tests draw with: the project's own, so they pass the same on any machine.</summary>
internal static class TestFonts
{
    /// <summary>Two faces in one collection (Noto Sans SC Thin and Black, a few characters each).</summary>
    public static string TwoFaceCollection => Path.Combine(AppContext.BaseDirectory, "Text", "Fixtures", "two-faces.ttc");

    /// <summary>The font that ships with the engine: Latin and Chinese.</summary>
    public static GlyphRasterizer OpenShipped()
    {
        Assert.True(File.Exists(ShippedFont.Path), "the shipped font is missing at " + ShippedFont.Path + "; the engine's build copies it there");
        return GlyphRasterizer.FromFile(ShippedFont.Path);
    }

    /// <summary>Why Skia's built-in face cannot be tested here, or null: it is whatever font the machine has, and a bare machine has none.</summary>
    public static string? WhyNoBuiltInFont()
    {
        return SKTypeface.Default.GetGlyph('A') == 0 ? "this machine has no font for Skia's built-in face to use" : null;
    }

    /// <summary>What fc-list lists for a pattern, read without the code under test's choices; null without fc-list.</summary>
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

/// <summary>A test of Skia's built-in face: skipped, with the reason, on a machine with no fonts.</summary>
public sealed class BuiltInFontFactAttribute : FactAttribute
{
    public BuiltInFontFactAttribute()
    {
        Skip = TestFonts.WhyNoBuiltInFont();
    }
}
