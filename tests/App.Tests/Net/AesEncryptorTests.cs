/*
 * Checks AesEncryptor.encode and decode against fixed vectors, against the platform's own AES, and
 * with keys and texts that cannot work. The constructor puts the test key and IV into the shared
 * GVs settings and Dispose resets them. That state matters because decode tries again with the
 * configured key when the one it was given fails, so the failure tests have to control both keys.
 */
using System.Security.Cryptography;
using System.Text;
using KidMotion.App.Net;
using KidMotion.App.Shell;

namespace KidMotion.App.Tests.Net;

public class AesEncryptorTests : ScopedTest, IDisposable
{
    const string Key = NetTestBase.TestKey;
    const string Iv = NetTestBase.TestIv;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case that overwrites GVs.KEY starts the
    /// next one with the test key again.
    /// </summary>
    public AesEncryptorTests() => GVs.ResetForTests(new AppSettings { Key = Key, Iv = Iv });

    public void Dispose() => GVs.ResetForTests();

    [Theory]
    // vectors made with a separate AES-256-CBC tool, so the bytes match any standard peer
    [InlineData("", "fpnOXhDFqGllSpMlaL7ABQ==")]
    [InlineData("{\"success\":1,\"msg\":\"Xin chào\",\"data\":\"42\"}", "lUNdbADwOtSh/ucLOVBVme7QFhd9cjmKWD5PKQtsgMSfoaZNxi0JA2xrA0BzhDfa")]
    public void Encode_matches_standard_aes_cbc_pkcs7_base64(string plain, string expected)
    {
        // Both directions are compared with the fixed text, so an error that encode and decode
        // share cannot cancel itself out.
        Assert.Equal(expected, AesEncryptor.encode(plain, Key, Iv));
        Assert.Equal(plain, AesEncryptor.decode(expected, Key, Iv));
    }

    [Theory]
    [InlineData(0, 24)]
    [InlineData(1, 24)]
    [InlineData(15, 24)]
    [InlineData(16, 44)]   // a full block of plain text gets a whole block of padding
    [InlineData(17, 44)]
    [InlineData(400, 556)]
    public void Cipher_text_length_is_the_plain_length_padded_to_the_next_block(int plainBytes, int base64Chars)
    {
        var cipher = AesEncryptor.encode(new string('x', plainBytes), Key, Iv);

        Assert.Equal(base64Chars, cipher.Length);
        // Integer division counts the full blocks and the 1 adds the padded one: 15 bytes give 16,
        // 16 give 32, and 400 give 416, which is 556 Base64 characters.
        Assert.Equal((plainBytes / 16 + 1) * 16, Convert.FromBase64String(cipher).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Bé Trần Thị Ngọc Ánh được 120 điểm — giỏi quá! 🎉")]
    [InlineData("{\"deviceId\":\"abc\",\"data\":\"{\\\"full_name\\\":\\\"Nguyễn Văn Đức\\\"}\"}")]
    [InlineData("0123456789abcdef")]
    public void Round_trip_keeps_every_text_including_vietnamese(string text)
    {
        var cipher = AesEncryptor.encode(text, Key, Iv);

        Assert.Equal(text, AesEncryptor.decode(cipher, Key, Iv));
        Assert.DoesNotContain('\n', cipher);
    }

    [Fact]
    public void The_same_text_always_gives_the_same_cipher_text_and_the_bytes_are_utf8()
    {
        var cipher = AesEncryptor.encode("Đ", Key, Iv);

        Assert.Equal(cipher, AesEncryptor.encode("Đ", Key, Iv));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        aes.IV = Encoding.UTF8.GetBytes(Iv);
        // The key and IV are the plain UTF-8 bytes of their texts, with no derivation step, and
        // U+0110 is the byte pair C4 90.
        Assert.Equal([0xC4, 0x90], aes.DecryptCbc(Convert.FromBase64String(cipher), aes.IV));
    }

    [Theory]
    [InlineData("wrong-key-but-32-bytes-long-0000", Iv)]   // fails on the padding
    [InlineData("short", Iv)]                               // a key length AES refuses
    [InlineData(Key, "bad iv")]
    public void Decode_with_failing_key_material_retries_with_the_configured_key(string key, string iv)
    {
        // The cipher text is made with the configured key, so in each row only the second try can
        // bring the text back.
        var cipher = AesEncryptor.encode("{\"success\":1}", Key, Iv);

        Assert.Equal("{\"success\":1}", AesEncryptor.decode(cipher, key, iv));
    }

    [Fact]
    public void Decode_fails_when_the_configured_key_fails_too()
    {
        var cipher = AesEncryptor.encode("{\"success\":1}", Key, Iv);
        // With a different key configured, the second try fails as well and the exception has to
        // reach the caller.
        GVs.KEY = "another-key-also-32-bytes-long-0";

        Assert.ThrowsAny<CryptographicException>(() => AesEncryptor.decode(cipher, "wrong-key-but-32-bytes-long-0000", Iv));
        // The 16 characters kept hold 12 bytes and the new tail adds 5; 17 bytes are not a whole
        // number of blocks, so this fails under any key.
        Assert.ThrowsAny<CryptographicException>(() => AesEncryptor.decode(cipher[..^8] + "AAAAAAA=", Key, Iv));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("{\"success\":1}")]
    [InlineData("abc")]
    public void Decode_of_a_text_that_is_not_base64_fails_at_once(string text)
    {
        // Assert.Throws wants exactly this type, which keeps malformed text apart from the
        // CryptographicException of a failing key. "abc" has only legal characters, but three do
        // not fill a Base64 group of four.
        Assert.Throws<FormatException>(() => AesEncryptor.decode(text, Key, Iv));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void Encode_with_a_key_length_aes_refuses_fails(string key)
    {
        // The keys are 0, 10 and 33 bytes long, while AES takes 16, 24 or 32. Unlike decode,
        // encode does not fall back on the configured key, which is valid here.
        Assert.ThrowsAny<CryptographicException>(() => AesEncryptor.encode("x", key, Iv));
    }
}
