/*
 * Drives the encryption and bit operations of LuaHelper from Lua and compares the results with
 * direct C# calls or fixed values. The constructor defines a Lua function that wraps each
 * operation in pcall, and the C# Try turns its two results into a pair, so a Lua error arrives as
 * data instead of an exception. Messages that come from .NET are obtained by making the same
 * failing call in C#, so the tests do not depend on their wording. The Lua state and the function
 * reference live for one test and are released in Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using Vestra.Host.Script;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Facade;

/// <summary>Encryption and bit operations as the scripts see them: results as Lua values, failures as Lua errors with their messages.</summary>
public sealed class CryptoFacadeTests : IDisposable
{
    private const string Key = "vestra";
    /// <summary>
    /// What "hello" must encrypt to under Key. Texts already stored by players depend on this exact
    /// output, so a change of key handling or cipher settings shows up here.
    /// </summary>
    private const string StoredHello = "CIGVQHqM+8D3QatppkI5/A==";

    private readonly ScriptFixture _f = new();
    private readonly Vestra.Lua.LuaFunctionRef _try;

    public CryptoFacadeTests()
    {
        // The explicit range 1 to arity makes table.unpack pass nil arguments on; without it, the
        // length of a table such as { nil, 'x' } is not well defined and a trailing nil would be
        // dropped. GetAesKey gets one argument, the other operations two.
        _f.Run("""
            function Try(op, a, b)
                local arity = op == 'GetAesKey' and 1 or 2
                return pcall(function() return LuaHelper[op](table.unpack({ a, b }, 1, arity)) end)
            end
            """);
        _try = _f.Svr.GetFunction("Try")!;
    }

    public void Dispose()
    {
        // The reference belongs to the fixture's Lua state, so it goes first.
        _try.Dispose();
        _f.Dispose();
    }

    /// <summary>(true, result) or (false, the Lua error's text).</summary>
    private (bool Ok, object? Value) Try(string op, string? a, string? b = null) =>
        _try.CallWithResults(op, a, b) is object?[] { Length: 2 } r ? ((bool)r[0]!, r[1]) : throw new InvalidOperationException("Try returned no pair");

    /// <summary>
    /// Columns are operation, first argument, second argument and expected message. Rows with two
    /// bad arguments fix which check wins: EncryptAes(nil, "") must complain about the key, not the
    /// text.
    /// </summary>
    public static TheoryData<string, string?, string?, string> ErrorTable() => new()
    {
        { "GetAesKey", null, null, TextCipher.EmptyKeyMessage },
        { "GetAesKey", "", null, TextCipher.EmptyKeyMessage },
        { "EncryptAes", "text", null, TextCipher.EmptyKeyMessage },
        // The key's error comes first.
        { "EncryptAes", null, "", TextCipher.EmptyKeyMessage },
        { "DecryptAes", "not base64!", "", TextCipher.EmptyKeyMessage },
        { "EncryptAes", null, Key, "plainText is absent or empty" },
        { "EncryptAes", "", Key, "plainText is absent or empty" },
        { "DecryptAes", null, Key, "text is absent" },
        { "DecryptAes", " \r\n ", Key, "cipherText is empty" },
        { "DecryptAes", "not base64!", Key, Thrown(() => Convert.FromBase64String("not base64!")) },
        { "EncryptAes", "text", "密钥", Thrown(() => TextCipher.EncryptAes("text", "密钥")) },
        { "DecryptAes", StoredHello, "wrong key", Thrown(() => TextCipher.DecryptAes(StoredHello, "wrong key")) },
        { "DecryptAes", "AAAA", Key, Thrown(() => TextCipher.DecryptAes("AAAA", Key)) },
    };

    [Theory]
    [MemberData(nameof(ErrorTable))]
    public void Each_failure_is_a_Lua_error_carrying_its_message(string op, string? a, string? b, string message)
    {
        var (ok, error) = Try(op, a, b);

        Assert.False(ok);
        // Only the script's position goes in front.
        Assert.Matches(@"^(chunk:\d+: )?$", ((string)error!)[..^message.Length]);
        // The slice above only removed as many characters as the message has; this proves that
        // those characters are the message.
        Assert.EndsWith(message, (string)error!, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null stored value means that only the round trip is checked. The text with the nul
    /// character would come back cut short if strings crossed as nul-terminated ones.
    /// </summary>
    [Theory]
    [InlineData("hello", StoredHello)]
    [InlineData("你好，世界 😀", "8iUj8aSbellrKpFZH21DZuwqZY7ePpvPh+pJGh61DDg=")]
    [InlineData("nul \u0000 inside, and lines\r\n", null)]
    public void Texts_cross_into_Lua_and_back_intact(string plain, string? stored)
    {
        var (ok, cipher) = Try("EncryptAes", plain, Key);
        // On failure the second value is the Lua error text, which then serves as the assertion's
        // message.
        Assert.True(ok, cipher as string);
        if (stored is not null)
        {
            Assert.Equal(stored, cipher);
        }

        Assert.Equal((true, (object?)plain), Try("DecryptAes", (string)cipher!, Key));
    }

    [Fact]
    public void The_normalised_key_reaches_Lua_as_a_string_of_its_bytes()
    {
        // Padding and cutting count characters, not bytes: 'vestra' has 6 and gets 26 zeros, and
        // 34 characters are cut to 32. The two Chinese characters get 30 zeros but take 6 bytes in
        // UTF-8, giving 36 bytes, which is no AES key size; hence the failing row for that key in
        // ErrorTable.
        _f.Run("""
            assert(LuaHelper.GetAesKey('vestra') == 'vestra' .. string.rep('0', 26))
            assert(#LuaHelper.GetAesKey('0123456789abcdef0123456789abcdef++') == 32)
            assert(#LuaHelper.GetAesKey('密钥') == 36)
            """);
    }

    /// <summary>
    /// Only the low five bits of a shift count matter, so 32 shifts by 0 and 33 by 1. RShift keeps
    /// the sign. XOR is expected to give the inclusive OR: 5 and 3 give 7, and 6 with itself stays
    /// 6.
    /// </summary>
    [Theory]
    [InlineData("LShift(1, 31)", -2147483648)]
    [InlineData("LShift(1, 32)", 1)]
    [InlineData("LShift(1, 33)", 2)]
    [InlineData("LShift(-1, 4)", -16)]
    [InlineData("LShift(0x40000000, 1)", -2147483648)]
    [InlineData("RShift(-8, 1)", -4)]
    [InlineData("RShift(-1, 31)", -1)]
    [InlineData("RShift(8, 33)", 4)]
    [InlineData("RShift(-2147483648, 31)", -1)]
    [InlineData("XOR(5, 3)", 7)]
    [InlineData("XOR(6, 6)", 6)]
    [InlineData("XOR(-2147483648, 1)", -2147483647)]
    public void Bit_operations_work_on_signed_32_bit_integers(string call, long expected)
    {
        // In Lua 4.0 == 4 holds, so the equality alone would let a float result pass; math.type
        // rules that out.
        _f.Run($"local r = LuaHelper.{call} assert(math.type(r) == 'integer' and r == {expected}, tostring(r))");
    }

    [Fact]
    public void Random_non_Base64_and_wrong_key_decryptions_raise_only_the_documented_Lua_errors()
    {
        // A fixed seed makes a failing round repeatable.
        var random = new Random(20240612);
        var stored = TextCipher.EncryptAes("a notice that some player saved earlier", Key);
        string[] pieces = ["A", "z", "0", "+", "/", "=", " ", "\n", "!", "-", "_", "é", "你", "😀", "\u0000", "\uFEFF"];

        for (int round = 0; round < 600; round++)
        {
            // The rounds rotate through random bytes in valid Base64, random text under the right
            // key, and a valid ciphertext under a null, empty or random key.
            var (text, key) = (round % 3) switch
            {
                0 => (Convert.ToBase64String(RandomBytes(random, random.Next(0, 70))), Key),
                1 => (RandomText(random, pieces, random.Next(0, 40)), Key),
                _ => (stored, random.Next(6) switch { 0 => null, 1 => "", _ => RandomText(random, pieces, random.Next(1, 40)) }),
            };

            // The direct call decides what is right for this input, success included, since a
            // random input may happen to decrypt.
            var expected = Record.Exception(() => TextCipher.DecryptAes(text, key));
            var (ok, value) = Try("DecryptAes", text, key);

            var what = "DecryptAes(\"" + text + "\", \"" + key + "\")";
            Assert.True(expected is null or ScriptArgumentException or FormatException or CryptographicException, what + " threw " + expected);
            Assert.Equal(expected is null, ok);
            if (expected is not null)
            {
                Assert.EndsWith(expected.Message, (string)value!, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// Returns the message of the expected failure. Another exception type passes through, and no
    /// exception at all throws, so a row cannot silently expect the wrong thing.
    /// </summary>
    private static string Thrown(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return ex.Message;
        }

        throw new InvalidOperationException("Expected a failure");
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The count is in pieces, not characters; whole strings are appended, so the emoji's surrogate
    /// pair is never split.
    /// </summary>
    private static string RandomText(Random random, string[] pieces, int count)
    {
        var text = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            text.Append(pieces[random.Next(pieces.Length)]);
        }

        return text.ToString();
    }
}
