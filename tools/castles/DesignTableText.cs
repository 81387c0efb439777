using System.Text;
using basetools;

namespace CityTools;

/// <summary>Whole-file text of a design table, for tools that edit its lines directly.</summary>
internal static class DesignTableText
{
    private static readonly Lazy<Encoding> s_replacingGbk = new(() =>
    {
        CStringEncodings.EnsureRegistered();
        return Encoding.GetEncoding("gbk");
    });

    /// <summary>GBK that turns what it cannot hold into '?'.</summary>
    internal static Encoding ReplacingGbk => s_replacingGbk.Value;

    /// <summary>The file's text: GBK, or what a byte-order mark names; bad bytes throw naming the line.</summary>
    internal static string Read(string path) => DesignCsvFormat.Decode(File.ReadAllBytes(path), path);

    /// <summary>Writes the text as GBK through a temporary file; a character GBK cannot hold throws and writes nothing.</summary>
    internal static void Write(string path, string text)
    {
        byte[] bytes;
        try
        {
            bytes = DesignCsvFormat.Gbk.GetBytes(text);
        }
        catch (EncoderFallbackException ex)
        {
            throw new DesignTableException(path, 0, "", "the text holds a character GBK cannot hold; nothing was written", ex);
        }
        Zorv.Common.ToolFiles.ReplaceFile(path, bytes);
    }
}
