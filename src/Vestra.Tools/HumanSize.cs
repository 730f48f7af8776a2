/*
 * Formats a byte count by dividing by 1024 until the value drops below 1024 or the units run out,
 * with the same digits and separators in every culture.
 */
using System.Globalization;

namespace Vestra.Tools;

/// <summary>Byte counts as a person reads them: "512 bytes", "12.3 KB", "1.5 GB" (units of 1024).</summary>
internal static class HumanSize
{
    private static readonly string[] s_units = ["KB", "MB", "GB", "TB"];

    public static string Of(long bytes)
    {
        if (bytes < 1024)
        {
            return bytes.ToString(CultureInfo.InvariantCulture) + (bytes == 1 ? " byte" : " bytes");
        }

        double value = bytes;
        int unit = -1;
        while (value >= 1024 && unit < s_units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        // One decimal below 10, none from there up: 1536 gives "1.5 KB", 20480 gives "20 KB".
        return value.ToString(value < 10 ? "0.0" : "0", CultureInfo.InvariantCulture) + " " + s_units[unit];
    }
}
