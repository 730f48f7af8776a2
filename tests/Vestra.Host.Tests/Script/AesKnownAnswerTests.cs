/*
 * Runs TextCipher against known triples of key, plain text and cipher text, held as hex strings.
 * Both directions start from the table's own values, so an error that cancels out in a round trip
 * still shows.
 */
using System.Security.Cryptography;
using Vestra.Host.Script;

namespace Vestra.Host.Tests.Script;

/// <summary>Published AES-256 vectors, through the very cipher call that the text cipher makes.</summary>
public class AesKnownAnswerTests
{
    /// <summary>
    /// Rows hold key, plain text and cipher text. The hex must be lower case, because results are
    /// compared as lower-case strings. A key has 64 digits, which is 32 bytes, and a block has 32
    /// digits, which is 16 bytes.
    /// </summary>
    public static TheoryData<string, string, string> Vectors => new()
    {
        // FIPS-197, appendix C.3.
        { "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "00112233445566778899aabbccddeeff", "8ea2b7ca516745bfeafc49904b496089" },
        // SP 800-38A, F.1.5 ECB-AES256.Encrypt, blocks 1 to 4.
        { "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", "6bc1bee22e409f96e93d7e117393172a", "f3eed1bdb5d2a03c064b5a7e3db181f8" },
        { "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", "ae2d8a571e03ac9c9eb76fac45af8e51", "591ccb10d410ed26dc5ba74a31362870" },
        { "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", "30c81c46a35ce411e5fbc1191a0a52ef", "b6ed21b99ca6f4f9f153e7b1beafed1d" },
        { "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4", "f69f2445df4f9b17ad2b417be66c3710", "23304b7a39f9f3ff067d8d8f9e24ecc7" },
        // All four blocks at once: ECB encrypts each block on its own.
        {
            "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
            "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710",
            "f3eed1bdb5d2a03c064b5a7e3db181f8591ccb10d410ed26dc5ba74a31362870b6ed21b99ca6f4f9f153e7b1beafed1d23304b7a39f9f3ff067d8d8f9e24ecc7"
        },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_cipher_reproduces_the_published_vectors_both_ways(string key, string plain, string cipher)
    {
        var keyBytes = Convert.FromHexString(key);

        // Without padding the output is as long as the input, so the input must be whole blocks of
        // 16 bytes.
        Assert.Equal(cipher, Convert.ToHexStringLower(TextCipher.Encrypt(keyBytes, Convert.FromHexString(plain), PaddingMode.None)));
        Assert.Equal(plain, Convert.ToHexStringLower(TextCipher.Decrypt(keyBytes, Convert.FromHexString(cipher), PaddingMode.None)));
    }
}
