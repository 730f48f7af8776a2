/*
 * Checks the conversion of float colours to bytes and the limits on Lerp's fraction.
 */
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// A channel is scaled by 255 and rounded to the nearest byte: 0.5 gives 127.5 and so 128, 0.2
    /// gives 51. Values outside 0 to 1 must clamp, not wrap around.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.2f, 51)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.5f, 255)]
    public void Float_channels_round_to_bytes_and_clamp(float channel, byte expected)
    {
        var c = new Color(channel, channel, channel, channel).ToColor32();

        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void Lerp_clamps_its_fraction(float t, float expected) =>
        Assert.Equal(new Color(expected, expected, expected, 1f), Color.Lerp(Color.Black, Color.White, t));
}
