/*
 * Pins down the stored text format of TextCipher: AES in ECB mode under a 32-byte key, PKCS7
 * padding and Base64 around the result. Fixed samples hold the format in place, while other tests
 * cover how keys are padded or cut, which error each bad input raises, and how decrypted bytes
 * become text. Where a test needs plain bytes that EncryptAes would not produce, it goes through
 * GetAesKey and the lower-level Encrypt, then hands the Base64 to DecryptAes. Changing the key
 * rule, mode or padding makes texts already stored unreadable.
 */
using System.Security.Cryptography;
using System.Text;
using Vestra.Host.Script;

namespace Vestra.Host.Tests.Script;

public class TextCipherTests
{
    /// <summary>
    /// Six characters, so the key in use is this text followed by 26 zero digits.
    /// </summary>
    private const string Key = "vestra";

    // Computed independently with: printf '%s' TEXT | openssl enc -aes-256-ecb -K <hex of "vestra" + 26 zeros> -nosalt -base64 -A
    public static TheoryData<string, string> StoredTexts => new()
    {
        { "hello", "CIGVQHqM+8D3QatppkI5/A==" },
        { "你好，世界 😀", "8iUj8aSbellrKpFZH21DZuwqZY7ePpvPh+pJGh61DDg=" },
        { new string('a', 32), "C9xi6hVNSiZyGUG0EOdvZAvcYuoVTUomchlBtBDnb2SJPSplmNktdTVk0Pl3ge0/" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Texts_match_the_stored_format_both_ways(string plain, string stored)
    {
        Assert.Equal(stored, TextCipher.EncryptAes(plain, Key));
        // Encrypting a second time must give the same text, which rules out a random IV or salt in
        // the output.
        Assert.Equal(stored, TextCipher.EncryptAes(plain, Key));
        Assert.Equal(plain, TextCipher.DecryptAes(stored, Key));
    }

    [Fact]
    public void Equal_blocks_give_equal_cipher_blocks()
    {
        var cipher = Convert.FromBase64String(TextCipher.EncryptAes(new string('a', 32), Key));

        // The 32 bytes of text fill two blocks exactly, and PKCS7 then adds a whole block of
        // padding: 32 + 16 = 48.
        Assert.Equal(48, cipher.Length);
        Assert.Equal(cipher[..16], cipher[16..32]);
    }

    [Theory]
    [InlineData("vestra", "vestra00000000000000000000000000")]
    [InlineData("k", "k0000000000000000000000000000000")]
    [InlineData("0123456789abcdef0123456789abcdef and then some", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdef密钥", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef")]
    public void A_key_is_padded_with_zeros_or_cut_to_32_characters(string key, string normalised)
    {
        // The filler is the character '0' (byte 0x30) and not a zero byte, and anything past the
        // 32nd character has no effect on the key.
        Assert.Equal(Encoding.ASCII.GetBytes(normalised), TextCipher.GetAesKey(key));
        Assert.Equal(TextCipher.EncryptAes("same text", normalised), TextCipher.EncryptAes("same text", key));
    }

    [Theory]
    [InlineData("密钥", 36)]
    [InlineData("clé", 33)]
    [InlineData("0123456789abcdef0123456789abcdeé", 33)]
    // The cut falls inside the emoji; the lone half becomes U+FFFD, three bytes.
    [InlineData("0123456789abcdef0123456789abcde😀", 34)]
    public void A_key_with_non_ASCII_among_its_first_32_characters_is_refused_by_the_cipher(string key, int keyBytes)
    {
        // Padding and cutting count characters, but the key is their UTF-8 bytes. 密钥 gets 30 zeros
        // and takes 2 × 3 + 30 = 36 bytes; clé gets 29 and takes 2 + 2 + 29 = 33. AES accepts
        // neither length, so encryption and decryption both throw.
        Assert.Equal(keyBytes, TextCipher.GetAesKey(key).Length);
        Assert.Throws<CryptographicException>(() => TextCipher.EncryptAes("text", key));
        Assert.Throws<CryptographicException>(() => TextCipher.DecryptAes("CIGVQHqM+8D3QatppkI5/A==", key));
    }

    /// <summary>
    /// Attribute arguments must be constants and cannot be delegates, so the rows name the
    /// operation and the test maps it to a call.
    /// </summary>
    public enum Operation
    {
        GetAesKey,
        EncryptAes,
        DecryptAes,
    }

    [Theory]
    [InlineData(Operation.GetAesKey, null)]
    [InlineData(Operation.GetAesKey, "")]
    [InlineData(Operation.EncryptAes, null)]
    [InlineData(Operation.EncryptAes, "")]
    [InlineData(Operation.DecryptAes, null)]
    [InlineData(Operation.DecryptAes, "")]
    public void An_absent_or_empty_key_is_refused_before_anything_else(Operation operation, string? key)
    {
        // The other argument is bad too: the key's error must still come first.
        Action call = operation switch
        {
            Operation.GetAesKey => () => TextCipher.GetAesKey(key),
            Operation.EncryptAes => () => TextCipher.EncryptAes(null, key),
            _ => () => TextCipher.DecryptAes("not base64!", key),
        };

        var error = Assert.Throws<ScriptArgumentException>(call);
        Assert.Equal("key", error.ParamName);
        Assert.Equal("Aes密钥不能为空", error.Message);
    }

    /// <summary>
    /// The last row has a key the cipher would refuse as well, so it shows that the plain text is
    /// checked before the cipher sees the key.
    /// </summary>
    [Theory]
    [InlineData(null, Key)]
    [InlineData("", Key)]
    [InlineData("", "密钥")]
    public void An_absent_or_empty_plain_text_is_an_error_not_an_empty_result(string? plainText, string key)
    {
        var error = Assert.Throws<ScriptArgumentException>(() => TextCipher.EncryptAes(plainText, key));
        Assert.Equal("plainText", error.ParamName);
    }

    /// <summary>
    /// Each row holds the input, the exact exception type and the expected ParamName, with null
    /// where the type has none to check. Null input is reported as "text" but empty or blank input
    /// as "cipherText", so the two cases must stay distinct. The sixth row lacks one '=', which
    /// leaves 23 characters, not a multiple of four.
    /// </summary>
    public static TheoryData<string?, Type, string?> BadCipherTexts => new()
    {
        { null, typeof(ScriptArgumentException), "text" },
        { "", typeof(ScriptArgumentException), "cipherText" },
        { " \r\n\t ", typeof(ScriptArgumentException), "cipherText" },
        { "not base64!", typeof(FormatException), null },
        { "abc", typeof(FormatException), null },
        { "CIGVQHqM+8D3QatppkI5/A=", typeof(FormatException), null },
        // Valid Base64 but not whole 16-byte blocks.
        { "AAAA", typeof(CryptographicException), null },
        { Convert.ToBase64String(new byte[17]), typeof(CryptographicException), null },
    };

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void A_cipher_text_that_cannot_be_decoded_raises_its_documented_error(string? text, Type errorType, string? paramName)
    {
        // Assert.Throws demands this exact type, so a subclass would fail the test too.
        var error = Assert.Throws(errorType, () => TextCipher.DecryptAes(text, Key));

        if (paramName is not null)
        {
            Assert.Equal(paramName, ((ScriptArgumentException)error).ParamName);
        }
    }

    [Fact]
    public void White_space_inside_the_Base64_is_ignored()
    {
        Assert.Equal("hello", TextCipher.DecryptAes(" CIGVQHqM\r\n+8D3Qatp\tpkI5/A== ", Key));
    }

    [Theory]
    [InlineData("vestrb")]
    [InlineData("vestra0000000000000000000000000X")]
    public void A_wrong_key_is_refused_by_the_cipher(string wrongKey)
    {
        // A wrong key is noticed only through the padding: the last block decrypts to noise that
        // does not end in valid PKCS7 bytes. The second key differs from the padded right one just
        // by an X among the zeros.
        Assert.Throws<CryptographicException>(() => TextCipher.DecryptAes("8iUj8aSbellrKpFZH21DZuwqZY7ePpvPh+pJGh61DDg=", wrongKey));
    }

    [Theory]
    [InlineData(new byte[] { 0x00 })]
    [InlineData(new byte[] { 0x11 })]
    [InlineData(new byte[] { 0x01, 0x02 })]
    [InlineData(new byte[] { 0x03, 0x04, 0x03 })]
    public void Damaged_padding_is_refused_by_the_cipher(byte[] lastBytes)
    {
        var block = new byte[16];
        Array.Fill(block, (byte)'x');
        lastBytes.CopyTo(block, 16 - lastBytes.Length);
        // PaddingMode.None encrypts the block as it stands, so DecryptAes takes its last bytes for
        // padding. 0x00 and 0x11 (17) lie outside the valid 1 to 16; 01 02 claims two bytes of 02
        // but has one; 03 04 03 claims three bytes of 03 with a 04 among them.
        var damaged = Convert.ToBase64String(TextCipher.Encrypt(TextCipher.GetAesKey(Key), block, PaddingMode.None));

        Assert.Throws<CryptographicException>(() => TextCipher.DecryptAes(damaged, Key));
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    [InlineData("utf-32BE")]
    public void A_byte_order_mark_at_the_start_selects_the_encoding_and_is_removed(string encodingName)
    {
        const string text = "BOM 你好 😀";
        var encoding = Encoding.GetEncoding(encodingName);
        // GetBytes does not write the byte order mark, so the preamble is put in front by hand.
        byte[] plainBytes = [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];
        var stored = Convert.ToBase64String(TextCipher.Encrypt(TextCipher.GetAesKey(Key), plainBytes, PaddingMode.PKCS7));

        Assert.Equal(text, TextCipher.DecryptAes(stored, Key));
    }

    [Fact]
    public void A_plain_text_beginning_with_a_byte_order_mark_comes_back_without_it()
    {
        // EncryptAes stores U+FEFF as the bytes EF BB BF, the UTF-8 byte order mark, which
        // decryption strips. This is one text that a round trip does not return unchanged.
        Assert.Equal("hello", TextCipher.DecryptAes(TextCipher.EncryptAes("\uFEFFhello", Key), Key));
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_become_replacement_characters()
    {
        // 0xC3 opens a two-byte sequence that 0x62 cannot continue, so it becomes one U+FFFD and
        // the b survives. 0xFF is never valid in UTF-8 and becomes the second.
        var stored = Convert.ToBase64String(TextCipher.Encrypt(TextCipher.GetAesKey(Key), [0x61, 0xC3, 0x62, 0xFF], PaddingMode.PKCS7));

        Assert.Equal("a\uFFFDb\uFFFD", TextCipher.DecryptAes(stored, Key));
    }

    [Theory]
    [InlineData("a", 24)]
    [InlineData("fifteen bytes..", 24)]
    [InlineData("sixteen bytes...", 44)]
    [InlineData("你好，世界", 24)]
    [InlineData("😀🎮🀄", 24)]
    [InlineData("mixed 混合 text ✓ with emoji 🚀 and\nlines\r\n", 88)]
    [InlineData("\u0000 nul and trailing spaces   ", 44)]
    public void Texts_survive_a_round_trip_in_whole_blocks(string plain, int base64Length)
    {
        var stored = TextCipher.EncryptAes(plain, Key);

        // Up to 15 bytes fit one 16-byte block, which is 24 Base64 characters; 16 bytes need a
        // second block for padding, so 32 bytes and 44 characters. The five Chinese characters
        // take 15 bytes and still fit one block.
        Assert.Equal(base64Length, stored.Length);
        Assert.Equal(plain, TextCipher.DecryptAes(stored, Key));
    }
}
