using System.Security.Cryptography;
using System.Text;
using KidMotion.App.Shell;

namespace KidMotion.App.Net;

/// <summary>
/// Payload cipher of the game and kiosk servers: AES-CBC with PKCS#7 padding over UTF-8 text,
/// sent as standard Base64. Key and IV are the UTF-8 bytes of the given texts, used as they are
/// (the servers decrypt the very same bytes, so nothing is derived or padded).
/// </summary>
public static class AesEncryptor
{
    public const int keyLength = 32;
    public const int IvLength = 16;

    // created once; each call makes its own transform from it, so sharing it is safe
    static readonly Aes cipher = CreateCipher();

    /// <summary>Base64 of the AES-CBC cipher text of <paramref name="sbuffer"/>.</summary>
    /// <exception cref="CryptographicException">The key or IV has a length AES does not accept.</exception>
    public static string encode(string sbuffer, string skey, string sIV)
    {
        var plain = Encoding.UTF8.GetBytes(sbuffer);
        using var encryptor = Transform(skey, sIV, encrypt: true);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>
    /// Inverse of <see cref="encode"/>. When decryption with the given key material fails it is
    /// tried once more with <c>GVs.KEY</c> and <c>GVs.IV</c>; invalid Base64 fails at once.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="sbuffer"/> is not Base64.</exception>
    /// <exception cref="CryptographicException">Neither key material decrypts the text.</exception>
    public static string decode(string sbuffer, string skey, string sIV)
    {
        var bytes = Convert.FromBase64String(sbuffer);
        try
        {
            return Decrypt(bytes, skey, sIV);
        }
        catch (Exception)
        {
            return Decrypt(bytes, GVs.KEY, GVs.IV);
        }
    }

    static string Decrypt(byte[] bytes, string skey, string sIV)
    {
        using var decryptor = Transform(skey, sIV, encrypt: false);
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    static ICryptoTransform Transform(string skey, string sIV, bool encrypt)
    {
        var key = Encoding.UTF8.GetBytes(skey);
        var iv = Encoding.UTF8.GetBytes(sIV);
        try
        {
            return encrypt ? cipher.CreateEncryptor(key, iv) : cipher.CreateDecryptor(key, iv);
        }
        catch (ArgumentException e)
        {
            // one error kind for callers, whatever part of the key material is wrong
            throw new CryptographicException($"key of {key.Length} bytes or IV of {iv.Length} bytes not accepted", e);
        }
    }

    static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.BlockSize = 128;
        return aes;
    }
}
