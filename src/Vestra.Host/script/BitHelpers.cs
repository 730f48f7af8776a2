namespace Vestra.Host.Script;

/// <summary>Bit operations on signed 32-bit integers for scripts. The shift count only counts modulo 32.</summary>
public static class BitHelpers
{
    /// <summary><paramref name="nLeft"/> shifted left by <paramref name="nRight"/> mod 32; the result wraps.</summary>
    public static int LShift(int nLeft, int nRight) => nLeft << nRight;

    /// <summary>Arithmetic shift right by <paramref name="nRight"/> mod 32: negative numbers stay negative.</summary>
    public static int RShift(int nLeft, int nRight) => nLeft >> nRight;

    /// <summary>
    /// The inclusive OR, whatever the name says: the game's scripts were written against this
    /// behaviour and rely on it (XOR(5, 3) is 7).
    /// </summary>
    public static int XOR(int nLeft, int nRight) => nLeft | nRight;
}
