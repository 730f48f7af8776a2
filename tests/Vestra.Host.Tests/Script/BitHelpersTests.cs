/*
 * Checks BitHelpers.LShift, RShift and XOR on 32-bit ints against a table of rows, each dispatched
 * by name through one switch.
 */
using Vestra.Host.Script;

namespace Vestra.Host.Tests.Script;

public class BitHelpersTests
{
    /// <summary>
    /// Shift counts use their low five bits: 33 acts as 1, 32 as 0 and -1 as 31, so 3 shifted left
    /// by -1 gives int.MinValue. RShift keeps the sign, so -8 by 1 is -4. The XOR rows expect an
    /// inclusive OR: 5 and 3 give 7, 6 and 6 give 6.
    /// </summary>
    [Theory]
    [InlineData("LShift", 1, 31, int.MinValue)]
    [InlineData("LShift", 1, 32, 1)]
    [InlineData("LShift", 1, 33, 2)]
    [InlineData("LShift", 0x40000001, 1, unchecked((int)0x80000002))]
    [InlineData("LShift", -1, 4, -16)]
    [InlineData("LShift", 3, -1, int.MinValue)]
    [InlineData("RShift", -8, 1, -4)]
    [InlineData("RShift", -1, 31, -1)]
    [InlineData("RShift", 8, 33, 4)]
    [InlineData("RShift", int.MinValue, 31, -1)]
    [InlineData("RShift", 16, 32, 16)]
    [InlineData("RShift", int.MaxValue, 30, 1)]
    [InlineData("XOR", 5, 3, 7)]
    [InlineData("XOR", 6, 6, 6)]
    [InlineData("XOR", 0, 0, 0)]
    [InlineData("XOR", int.MinValue, 1, int.MinValue + 1)]
    [InlineData("XOR", -2, 1, -1)]
    public void Bit_operations_follow_the_table(string operation, int nLeft, int nRight, int expected)
    {
        var result = operation switch
        {
            "LShift" => BitHelpers.LShift(nLeft, nRight),
            "RShift" => BitHelpers.RShift(nLeft, nRight),
            "XOR" => BitHelpers.XOR(nLeft, nRight),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        Assert.Equal(expected, result);
    }
}
