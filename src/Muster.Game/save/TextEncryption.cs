using System.Security.Cryptography;
using System.Text;

namespace TarvGames.SaveSystem;

/// <summary>
/// Encrypts a short text with a key text into a string of letters and digits: two-key Triple DES
/// in ECB mode with PKCS#7 padding, keyed with the MD5 digest of the UTF-8 key text, written as
/// Base64 with every character other than a letter, a digit, "-" or "_" dropped. The same text and
/// key always give the same output, so it serves as a stable, file-name-safe name.
/// </summary>
public static class TextEncryption
{
    /// <summary>The file-name-safe encryption of <paramref name="plainString"/>. Never fails.</summary>
    public static string Encrypt(string plainString, string keyStr)
    {
        using TripleDES des = GetCryptoProvider(keyStr);
        byte[] encrypted = des.EncryptEcb(Encoding.UTF8.GetBytes(plainString), PaddingMode.PKCS7);
        return RemoveNonAlphanumericChars(Convert.ToBase64String(encrypted));
    }

    /// <summary>
    /// Decodes Base64 text and decrypts it. Reverses <see cref="Encrypt"/> only when its filter
    /// removed nothing. Fails with the platform's errors on bad Base64, length or padding.
    /// </summary>
    public static string Decrypt(string encryptedString, string keyStr)
    {
        using TripleDES des = GetCryptoProvider(keyStr);
        byte[] plain = des.DecryptEcb(Convert.FromBase64String(encryptedString), PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    private static TripleDES GetCryptoProvider(string keyStr)
    {
        // Two-key Triple DES: digest bytes 0-7 are the first and third key, 8-15 the second. The
        // key is spelt out as three keys because not every cipher backend takes the 16-byte form.
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(keyStr), digest);
        byte[] key = new byte[24];
        digest.CopyTo(key);
        digest[..8].CopyTo(key.AsSpan(16));
        var des = TripleDES.Create();
        des.Key = key;
        des.Mode = CipherMode.ECB;
        des.Padding = PaddingMode.PKCS7;
        return des;
    }

    private static string RemoveNonAlphanumericChars(string str)
    {
        var sb = new StringBuilder(str.Length);
        foreach (char c in str)
        {
            if (char.IsLetterOrDigit(c) || c == '-' || c == '_') sb.Append(c);
        }
        return sb.ToString();
    }
}
