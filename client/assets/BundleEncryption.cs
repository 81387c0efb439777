using System.Security.Cryptography;
using Aes = Zorv.Common.Aes;
using System.Text;
using Zorv.Common;

namespace Zorv.AssetBundles;

/// <summary>
/// Keys of encrypted bundles. The key text is the MD5 (lower-case hex) of the bundle pass phrase;
/// the vector text is characters 8 to 23 of the MD5 of the bundle name. Both are used as their
/// UTF-8 bytes: AES-256-CBC with PKCS#7 padding over the whole file.
/// </summary>
public static class BundleEncryption
{
    /// <summary>The pass phrase bundles are made with unless the build setting says otherwise.</summary>
    public const string DefaultPassPhrase = "zorv-bundles-2016!";

    /// <summary>
    /// The build setting (MSBuild property BundlePassPhrase, stamped into this assembly's metadata),
    /// so the program and the content builder always agree on it.
    /// </summary>
    public const string PassPhraseSetting = "BundlePassPhrase";

    public const int PassPhraseLength = 18;

    private static readonly Lazy<string> ms_passPhrase = new(() =>
    {
        string? set = typeof(BundleEncryption).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == PassPhraseSetting)?.Value;
        return string.IsNullOrEmpty(set) ? DefaultPassPhrase : CheckPassPhrase(set);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<string> ms_key = new(() => KeyText(PassPhrase), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The build setting when set, else the default.</summary>
    public static string PassPhrase => ms_passPhrase.Value;

    /// <summary>The key text of the setting, made once, at first use.</summary>
    public static string AssetBundleEncryptKey => ms_key.Value;

    /// <summary>The decryptor the main loop installs: the setting's key, the bundle name's vector.</summary>
    public static byte[] Decryptor(byte[]? content, string assetBundleName) =>
        Aes.Decryptor(content!, AssetBundleEncryptKey, IvText(assetBundleName));

    /// <summary>A decryptor for another pass phrase (tools and tests); the key is made now.</summary>
    public static DecryptorHandler CreateDecryptor(string passPhrase)
    {
        string key = KeyText(passPhrase);
        return (content, name) => Aes.Decryptor(content!, key, IvText(name));
    }

    /// <summary>The pass phrase must be 18 printable ASCII characters.</summary>
    public static string CheckPassPhrase(string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        if (passPhrase.Length != PassPhraseLength || passPhrase.Any(c => c < 0x20 || c > 0x7e))
            throw new ArgumentException($"a bundle pass phrase has {PassPhraseLength} printable ASCII characters", nameof(passPhrase));
        return passPhrase;
    }

    public static string KeyText(string passPhrase) => AlgorithmUtils.HashUtf8MD5(CheckPassPhrase(passPhrase));

    /// <summary>The vector text of a bundle: its name after variant remapping, without ".zip".</summary>
    public static string IvText(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        return AlgorithmUtils.HashUtf8MD5(assetBundleName).Substring(8, 16);
    }

    /// <summary>The encrypted file of a plain bundle file, as the content builder writes it.</summary>
    public static byte[] Encrypt(byte[] plain, string passPhrase, string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(plain);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(KeyText(passPhrase));
        return aes.EncryptCbc(plain, Encoding.UTF8.GetBytes(IvText(assetBundleName)), PaddingMode.PKCS7);
    }
}
