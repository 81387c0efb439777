/*
 * LoadFromFile reads the bytes through the given file system, passes them to CResScriptFileEncrypt
 * and hands the plain bytes to Parse. A null result means the reason is in GetLastError, while the
 * out flag tells whether the bytes carried the scramble header. GetXmlEncoding is a separate step
 * that classifies a document already parsed.
 */
using System.Xml;

namespace basetools;

/// <summary>Turns a document file into an XML document: read, unscramble, parse.</summary>
public sealed class CResScriptSerializer
{
    public const string ERR_NO_FILE_SYSTEM = "pFileSystem == null";
    public const string ERR_DECRYPT = "解密文件时发生错误.   file:{0}";

    private string m_strLastError = string.Empty;

    public string GetLastError() => m_strLastError;

    public XmlDocument? LoadFromFile(string strFile, IExternalFileSystem? pFileSystem, out bool bNeedDecrypt)
    {
        bNeedDecrypt = false;
        if (pFileSystem == null)
        {
            m_strLastError = ERR_NO_FILE_SYSTEM;
            return null;
        }

        byte[]? arrFile;
        try
        {
            arrFile = pFileSystem.ReadAllBytes(strFile);
        }
        catch (Exception ex)
        {
            m_strLastError = ex.Message;
            return null;
        }
        // A file system can report failure in two ways, by throwing or by returning null; for
        // null, the text comes from its own GetLastError.
        if (arrFile == null)
        {
            m_strLastError = pFileSystem.GetLastError();
            return null;
        }

        var pDecrypt = new CResScriptFileEncrypt();
        if (!pDecrypt.Decrypt(out bNeedDecrypt, out var arrPlain, arrFile))
        {
            m_strLastError = string.Format(ERR_DECRYPT, strFile);
            return null;
        }

        try
        {
            // For input that is not scrambled, Decrypt succeeds with a null buffer, so the file's
            // own bytes are parsed.
            return Parse(bNeedDecrypt && arrPlain != null ? arrPlain : arrFile);
        }
        catch (Exception ex)
        {
            m_strLastError = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Parses with DTDs prohibited and no resolver, so a file can't pull in other resources;
    /// white space between elements leaves no node.
    /// </summary>
    public static XmlDocument Parse(byte[] arrXml)
    {
        CStringEncodings.EnsureRegistered();
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreWhitespace = true,
            IgnoreComments = false,
            IgnoreProcessingInstructions = false,
            CloseInput = true,
        };
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
        // The parser gets raw bytes, not a string, so XmlReader itself picks the encoding from the
        // byte order mark or the declaration.
        using var stream = new MemoryStream(arrXml, false);
        using var reader = XmlReader.Create(stream, settings);
        doc.Load(reader);
        return doc;
    }

    /// <summary>enAnsi when the first node is a declaration naming another encoding than utf-8 (or none).</summary>
    public static ENCODE_MODE GetXmlEncoding(XmlDocument oSrcXml)
    {
        // Case is ignored, so "UTF-8" gives enUtf8, as does a document without a declaration;
        // "gb2312" gives enAnsi.
        if (oSrcXml.FirstChild is XmlDeclaration decl
            && !string.Equals(decl.Encoding, "utf-8", StringComparison.OrdinalIgnoreCase))
        {
            return ENCODE_MODE.enAnsi;
        }
        return ENCODE_MODE.enUtf8;
    }
}
