namespace Vestra.Engine.Text;

/// <summary>Font-wide metrics at one pixel size, in pixels, all positive.</summary>
/// <param name="Ascent">From the baseline up to the top of the tallest glyphs.</param>
/// <param name="Descent">From the baseline down to the bottom of the lowest glyphs.</param>
/// <param name="LineGap">Extra space the font asks for between lines.</param>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline to baseline at a line spacing of 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}
