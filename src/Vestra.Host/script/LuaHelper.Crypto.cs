namespace Vestra.Host.Script;

// Text encryption and bit operations for the scripts. The ECB mode and zero-padded text key are the
// game's stored format, kept on purpose (see TextCipher); failures reach the script as Lua errors.
public static partial class LuaHelper
{
    /// <summary>The key padded with '0' or cut to 32 characters, as UTF-8 bytes (a Lua string).</summary>
    public static byte[] GetAesKey(string? key) => TextCipher.GetAesKey(key);

    /// <summary>AES-256 ECB (PKCS#7) of the UTF-8 text, as Base64.</summary>
    public static string EncryptAes(string? plainText, string? key) => TextCipher.EncryptAes(plainText, key);

    /// <summary>The plain text of a Base64 cipher text made by <see cref="EncryptAes"/>.</summary>
    public static string DecryptAes(string? text, string? key) => TextCipher.DecryptAes(text, key);

    /// <summary><paramref name="nLeft"/> shifted left by <paramref name="nRight"/> bits.</summary>
    public static int LShift(int nLeft, int nRight) => BitHelpers.LShift(nLeft, nRight);

    /// <summary><paramref name="nLeft"/> shifted right by <paramref name="nRight"/> bits.</summary>
    public static int RShift(int nLeft, int nRight) => BitHelpers.RShift(nLeft, nRight);

    /// <summary>The inclusive OR, whatever the name says (see <see cref="BitHelpers.XOR"/>).</summary>
    public static int XOR(int nLeft, int nRight) => BitHelpers.XOR(nLeft, nRight);
}
