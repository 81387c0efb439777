using System.Text;

namespace basetools;

/// <summary>Text decoders of the configuration files; the GBK code page needs its provider registered once.</summary>
public static class CStringEncodings
{
    private static readonly Lazy<Encoding?> s_gbk = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        try
        {
            return Encoding.GetEncoding("gbk");
        }
        catch (Exception)
        {
            return null;
        }
    });

    /// <summary>Makes the code-page encodings (GBK among them) known to the XML parser and the decoders.</summary>
    public static void EnsureRegistered() => _ = s_gbk.Value;

    /// <summary>The GBK decoder, or null when the platform has none.</summary>
    public static Encoding? Gbk => s_gbk.Value;

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static Encoding Utf8 { get; } = new UTF8Encoding(false);
}
