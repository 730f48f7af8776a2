/*
 * Feeds TextCipher.DecryptAes 1500 generated inputs and accepts either a result or one of three
 * exception types with a message that is not empty. The rounds take turns between random Base64,
 * random characters and a real cipher text under a random key, 500 of each. The fixed seed makes
 * the sequence of inputs repeatable, so a failure can be run again.
 */
using System.Security.Cryptography;
using System.Text;
using Vestra.Host.Script;

namespace Vestra.Host.Tests.Script;

/// <summary>Whatever a script feeds the decryption, only the documented errors come out.</summary>
public class TextCipherRobustnessTests
{
    private const int Rounds = 1500;
    private const string Base64Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";
    private const string Noise = Base64Alphabet + " \r\n\t!@#$%^&*()-_.,;:\"'\\|<>?`~é你😀\u0000\uFEFF";

    [Fact]
    public void Random_non_Base64_and_wrong_key_inputs_raise_only_documented_errors()
    {
        var random = new Random(20240611);
        var stored = TextCipher.EncryptAes("a notice that some player saved earlier", "right key");

        for (var round = 0; round < Rounds; round++)
        {
            var (text, key) = (round % 3) switch
            {
                // Well-formed Base64 of random bytes, whole blocks or not.
                0 => (Convert.ToBase64String(RandomBytes(random, random.Next(0, 80))), "right key"),
                // Arbitrary characters, mostly not Base64.
                1 => (RandomText(random, Noise, random.Next(0, 60)), "right key"),
                // A real cipher text under a key that is wrong, empty, absent or not ASCII.
                _ => (stored, RandomKey(random)),
            };

            // No error is also accepted, because random bytes can happen to decrypt to valid
            // padding.
            var error = Record.Exception(() => TextCipher.DecryptAes(text, key));

            Assert.True(
                error is null or ScriptArgumentException or FormatException or CryptographicException,
                "DecryptAes(\"" + text + "\", \"" + key + "\") threw " + error);
            Assert.False(error is not null && string.IsNullOrEmpty(error.Message));
        }
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Picks single UTF-16 units, so the emoji in Noise can be split and leave a lone surrogate in
    /// the text.
    /// </summary>
    private static string RandomText(Random random, string alphabet, int length)
    {
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            text.Append(alphabet[random.Next(alphabet.Length)]);
        }

        return text.ToString();
    }

    /// <summary>
    /// Of eight equally likely draws, one gives null, one an empty key and six a key of 1 to 47
    /// characters.
    /// </summary>
    private static string? RandomKey(Random random) => random.Next(8) switch
    {
        0 => null,
        1 => "",
        _ => RandomText(random, Noise, random.Next(1, 48)),
    };
}
