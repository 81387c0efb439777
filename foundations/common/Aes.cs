using System.Security.Cryptography;
using System.Text;

namespace Zorv.Common;

/// <summary>Whole-buffer AES-CBC decryption with PKCS#7 padding, key and vector given as texts.</summary>
public static class Aes
{
    private static readonly System.Security.Cryptography.Aes ms_RijndaelManager = CreateCipher();
    // The cipher object is shared; the lock makes overlapping calls safe instead of corrupting each other.
    private static readonly object ms_lock = new();

    private static System.Security.Cryptography.Aes CreateCipher()
    {
        var aes = System.Security.Cryptography.Aes.Create();
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    /// <summary>
    /// Decrypts all of <paramref name="bs"/>. The key is the UTF-8 bytes of <paramref name="key"/> (16, 24 or
    /// 32 bytes), the vector the UTF-8 bytes of <paramref name="iv"/> (16 bytes). Throws for a missing
    /// buffer, a key or vector of the wrong length, input that is not whole blocks, or bad padding.
    /// </summary>
    public static byte[] Decryptor(byte[] bs, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(bs);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        byte[] ivBytes = Encoding.UTF8.GetBytes(iv);
        lock (ms_lock)
        {
            ms_RijndaelManager.Key = keyBytes;
            return ms_RijndaelManager.DecryptCbc(bs, ivBytes, PaddingMode.PKCS7);
        }
    }
}
