using System.Security.Cryptography;
using System.Text;

namespace KidMotion.Server.Wire;

/// <summary>
/// AES-256-CBC with PKCS#7 over UTF-8 text, carried as standard Base64. Key and IV are the
/// UTF-8 bytes of the configured texts, taken as they are (the clients do the same).
/// </summary>
internal sealed class PayloadCipher
{
    private readonly byte[] key;
    private readonly byte[] iv;
    // one keyed instance per thread: the one-shot calls need no other state, and keying costs more than a block
    private readonly ThreadLocal<Aes> perThread;

    public PayloadCipher(string keyText, string ivText)
    {
        key = Encoding.UTF8.GetBytes(keyText);
        iv = Encoding.UTF8.GetBytes(ivText);
        if (key.Length != 32)
            throw new ArgumentException("The payload key must be 32 bytes of UTF-8 (32 ASCII characters).", nameof(keyText));
        if (iv.Length != 16)
            throw new ArgumentException("The payload IV must be 16 bytes of UTF-8 (16 ASCII characters).", nameof(ivText));
        perThread = new ThreadLocal<Aes>(() =>
        {
            var aes = Aes.Create();
            aes.Key = key;
            return aes;
        });
    }

    public string Encrypt(string plain)
    {
        var bytes = perThread.Value!.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Returns false for text that is not Base64, not a whole number of blocks, or badly padded.</summary>
    public bool TryDecrypt(string transmitted, out string plain)
    {
        plain = "";
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(transmitted.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            return false;
        try
        {
            var bytes = perThread.Value!.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
            plain = new UTF8Encoding(false, true).GetString(bytes);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
