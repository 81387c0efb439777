/*
 * Checks the AES text-key decryptor against data encrypted with the platform's own AES, so that an
 * error in the decryptor cannot cancel itself out. Covered are the padding edges, the three key
 * sizes, bad input and concurrent use.
 */
using System.Security.Cryptography;
using System.Text;

namespace Foundations.Tests.Common;

public class AesTests
{
    /// <summary>
    /// Keys and vectors are ASCII, so characters equal bytes: 32 of them select AES-256, and the
    /// vector must fill one 16-byte block.
    /// </summary>
    private const string Key32 = "0123456789abcdefghijklmnopqrstuv";
    private const string Iv16 = "fedcba9876543210";

    private static byte[] Encrypt(byte[] plain, string key, string iv)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.EncryptCbc(plain, Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7);
    }

    /// <summary>
    /// The lengths sit around the 16-byte block. PKCS7 adds at least one byte, so 0 and 15 give 16
    /// bytes of cipher text, 16 gives 32, and 1000 gives 1008.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(1000)]
    public void Decrypts_aes256_cbc_with_pkcs7(int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();
        var cipher = Encrypt(plain, Key32, Iv16);
        Assert.Equal(plain, Zorv.Common.Aes.Decryptor(cipher, Key32, Iv16));
    }

    [Fact]
    public void Shorter_text_keys_select_aes128_and_aes192()
    {
        foreach (var k in new[] { "0123456789abcdef", "0123456789abcdef01234567" })
            Assert.Equal("hello"u8.ToArray(), Zorv.Common.Aes.Decryptor(Encrypt("hello"u8.ToArray(), k, Iv16), k, Iv16));
    }

    [Fact]
    public void Bad_input_raises_an_error()
    {
        var good = Encrypt("some secret bundle"u8.ToArray(), Key32, Iv16);
        // 15 bytes is not a whole number of blocks, so it fails before any padding is looked at.
        Assert.ThrowsAny<CryptographicException>(() => Zorv.Common.Aes.Decryptor(new byte[15], Key32, Iv16));
        // Five bytes is neither a valid key size nor a valid vector size.
        Assert.ThrowsAny<Exception>(() => Zorv.Common.Aes.Decryptor(good, "short", Iv16));
        Assert.ThrowsAny<Exception>(() => Zorv.Common.Aes.Decryptor(good, Key32, "short"));
        Assert.Throws<ArgumentNullException>(() => Zorv.Common.Aes.Decryptor(null!, Key32, Iv16));
        // A wrong key almost always leaves invalid padding; when it happens not to, the text is garbage.
        byte[]? wrong = null;
        try { wrong = Zorv.Common.Aes.Decryptor(good, "vutsrqponmlkjihgfedcba9876543210", Iv16); }
        catch (CryptographicException) { }
        if (wrong != null) Assert.NotEqual("some secret bundle"u8.ToArray(), wrong);
    }

    [Fact]
    public void Overlapping_calls_do_not_corrupt_each_other()
    {
        // Two keys with clearly different plain texts, 4096 bytes of 1 or of 2, make a mix-up
        // visible: if overlapping calls shared a key or buffer, a result would differ or its
        // padding would fail.
        var keys = new[] { Key32, "vutsrqponmlkjihgfedcba9876543210" };
        var plains = keys.Select((k, i) => Enumerable.Repeat((byte)(i + 1), 4096).ToArray()).ToArray();
        var ciphers = keys.Select((k, i) => Encrypt(plains[i], k, Iv16)).ToArray();
        Parallel.For(0, 400, n =>
        {
            // Even and odd runs use different keys, so calls with different keys can overlap.
            int i = n % 2;
            Assert.Equal(plains[i], Zorv.Common.Aes.Decryptor(ciphers[i], keys[i], Iv16));
        });
    }
}
