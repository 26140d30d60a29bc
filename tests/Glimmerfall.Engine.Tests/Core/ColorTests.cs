/*
 * Checks the conversions between Color32 bytes and Color floats: byte to float divides by 255,
 * float to byte clamps and rounds, and every byte comes back unchanged.
 */
using Glimmerfall.Engine.Core;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class ColorTests
{
    [Theory]
    [InlineData(255, 95, 171, 255)]
    [InlineData(63, 183, 233, 255)]
    [InlineData(74, 241, 42, 255)]
    [InlineData(255, 255, 0, 255)]
    [InlineData(185, 96, 255, 255)]
    public void PaletteColoursSurviveTheRoundTrip(byte r, byte g, byte b, byte a)
    {
        var bytes = new Color32(r, g, b, a);
        Color floats = bytes;
        Assert.Equal(r / 255f, floats.r);
        Assert.Equal(bytes, (Color32)floats);
    }

    [Fact]
    public void EveryByteSurvivesTheRoundTrip()
    {
        for (int v = 0; v < 256; v++)
        {
            // Counting down and the xor both only reorder 0 to 255, so green and alpha also meet
            // every value.
            var c = new Color32((byte)v, (byte)(255 - v), (byte)v, (byte)(v ^ 0x5A));
            Assert.Equal(c, (Color32)(Color)c);
        }
    }

    /// <summary>
    /// 0.5 x 255 is 127.5 and gives 128; 0.998 x 255 is 254.49 and gives 254, where rounding up
    /// would give 255.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(0.998f, 254)]
    [InlineData(float.PositiveInfinity, 255)]
    [InlineData(float.NegativeInfinity, 0)]
    public void FloatsToBytesClampAndRound(float channel, byte expected)
    {
        Color32 c = new Color(channel, channel, channel, channel);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }
}
