using Zorv.AssetBundles;

namespace ContentBuilder;

/// <summary>
/// Encrypts the packed bundles that the client reads encrypted (scripts, configuration, character
/// art): each such bundle file "name" becomes "name.zip", whole-file AES-CBC under the bundle pass
/// phrase and the bundle name's vector, and the plain file is removed.
/// </summary>
public static class EncryptedBundleBuilder
{
    public static bool EncryptAll(string dst) => EncryptAll(dst, null);

    /// <summary>As <see cref="EncryptAll(string)"/> under another pass phrase (none: the setting).</summary>
    public static bool EncryptAll(string dst, string? passPhrase)
    {
        string outDir = Path.Combine(dst, "AssetBundles", BundleBuilder.PlatformFolder);
        if (!Directory.Exists(outDir)) return true;
        try
        {
            string phrase = passPhrase ?? BundleEncryption.PassPhrase;
            var files = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(outDir, f).Replace(Path.DirectorySeparatorChar, '/'))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var name in files)
            {
                if (name == BundleBuilder.PlatformFolder || name.EndsWith(AssetBundleManager.EncryptedSuffix, StringComparison.Ordinal)) continue;
                if (!AssetBundleManager.IsEncryptType(name)) continue;
                string plainPath = Path.Combine(outDir, name);
                string encryptedPath = plainPath + AssetBundleManager.EncryptedSuffix;
                File.WriteAllBytes(encryptedPath, BundleEncryption.Encrypt(File.ReadAllBytes(plainPath), phrase, name));
                File.Delete(plainPath);
                Console.WriteLine($"encrypted bundle: {name} -> {encryptedPath}");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"encrypted bundles: {e.Message}");
            return false;
        }
    }
}
