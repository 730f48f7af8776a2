using System.Security.Cryptography;
using System.Text;

namespace Vestra.Host.Script;

/// <summary>
/// Symmetric encryption of script texts: AES-256 in ECB mode with PKCS#7 padding, Base64 outside,
/// UTF-8 inside, the key a text padded or cut to 32 characters. Stateless; the script brings the key.
/// </summary>
/// <remarks>
/// ECB and the zero-padded text key are weak, and they stay: texts already stored by the game and
/// the servers and clients that exchange them use exactly this format. Changing either (a salt, an
/// IV, a key derivation) would make every existing text unreadable.
/// <para>Failures are exceptions whose <see cref="Exception.Message"/> the facade raises as the Lua error:</para>
/// <list type="bullet">
/// <item><see cref="ScriptArgumentException"/>: <c>key</c>, <c>plainText</c>, <c>text</c> absent or empty, or <c>cipherText</c> decoding to no bytes (<see cref="ArgumentException.ParamName"/> says which).</item>
/// <item><see cref="FormatException"/>: <c>text</c> is not Base64.</item>
/// <item><see cref="CryptographicException"/>: the cipher refused: a key that is not 32 bytes (a non-ASCII character among its first 32), a wrong key, a length that is not whole blocks, damaged padding.</item>
/// </list>
/// Nothing else escapes.
/// </remarks>
public static class TextCipher
{
    public const string EmptyKeyMessage = "Aes密钥不能为空";

    private const int KeyChars = 32;

    /// <summary>The key text padded on the right with '0' or cut to 32 UTF-16 code units, as UTF-8 bytes.</summary>
    public static byte[] GetAesKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ScriptArgumentException(EmptyKeyMessage, nameof(key));
        }

        // Not a key derivation, only the stored format: see the class remarks.
        var normalised = key.Length < KeyChars ? key.PadRight(KeyChars, '0') : key[..KeyChars];

        // Non-ASCII makes this longer than 32 bytes; the cipher then refuses the key size, and so it must.
        return Encoding.UTF8.GetBytes(normalised);
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="plainText"/> (no byte-order mark) and returns them as Base64.</summary>
    public static string EncryptAes(string? plainText, string? key)
    {
        var keyBytes = GetAesKey(key);
        if (string.IsNullOrEmpty(plainText))
        {
            throw new ScriptArgumentException("plainText is absent or empty", nameof(plainText));
        }

        return Convert.ToBase64String(Encrypt(keyBytes, Encoding.UTF8.GetBytes(plainText), PaddingMode.PKCS7));
    }

    /// <summary>Decodes Base64 <paramref name="text"/> (white space ignored), decrypts it and returns the plain text.</summary>
    public static string DecryptAes(string? text, string? key)
    {
        var keyBytes = GetAesKey(key);
        if (text is null)
        {
            throw new ScriptArgumentException("text is absent", nameof(text));
        }

        var cipherBytes = Convert.FromBase64String(text);
        if (cipherBytes.Length == 0)
        {
            throw new ScriptArgumentException("cipherText is empty", "cipherText");
        }

        return DecodePlainText(Decrypt(keyBytes, cipherBytes, PaddingMode.PKCS7));
    }

    /// <summary>The one place the block cipher is called (ECB: see the class remarks).</summary>
    internal static byte[] Encrypt(byte[] key, byte[] plain, PaddingMode padding)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptEcb(plain, padding);
    }

    internal static byte[] Decrypt(byte[] key, byte[] cipher, PaddingMode padding)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptEcb(cipher, padding);
    }

    /// <summary>
    /// UTF-8, unless the bytes begin with a byte-order mark: then the mark picks UTF-8, UTF-16 or
    /// UTF-32 and is dropped. Texts from older writers carry one. Malformed bytes become U+FFFD.
    /// </summary>
    private static string DecodePlainText(ReadOnlySpan<byte> bytes)
    {
        var (encoding, markLength) = bytes switch
        {
            [0xFF, 0xFE, 0x00, 0x00, ..] => (Encoding.UTF32, 4),
            [0x00, 0x00, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: false), 4),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            _ => (Encoding.UTF8, 0),
        };
        return encoding.GetString(bytes[markLength..]);
    }
}
