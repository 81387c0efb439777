using System.Buffers.Binary;

namespace basetools;

/// <summary>Recognises and removes the scramble layer of a document file.</summary>
public sealed class CResScriptFileEncrypt
{
    public const uint DEFAULT_CHAIN_KEY = 0x5D3A9C17;
    public const string ERR_HEAD = "加密头标记反序列化失败";
    public const string ERR_ALIGN = "数据解码异常.   bit align fail.";
    public const string ERR_LENGTH = "数据解码异常.   明文长度超出数据长度.";

    /// <summary>
    /// The chaining constant of the layer; the tools that write scrambled documents must use the
    /// same value. A setting, so a build for other content can change it.
    /// </summary>
    public static uint ChainKey { get; set; } = DEFAULT_CHAIN_KEY;

    public string strLastError { get; private set; } = string.Empty;

    /// <summary>
    /// True with <paramref name="bNeedDecrypt"/> false when the input is not scrambled: the caller
    /// then parses it unchanged.
    /// </summary>
    public bool Decrypt(out bool bNeedDecrypt, out byte[]? arrOutBuffer, byte[] arrInBuffer)
    {
        bNeedDecrypt = false;
        arrOutBuffer = null;
        if (arrInBuffer.Length <= TResScriptEncryptHead.SIZE - 1)
            return true;

        var head = new TResScriptEncryptHead();
        if (!head.Serialize(true, arrInBuffer))
        {
            strLastError = ERR_HEAD;
            return false;
        }
        if (head.dwMagic != TResScriptEncryptHead.MAGIC || head.dwVer != TResScriptEncryptHead.VERSION)
            return true;

        bNeedDecrypt = true;
        int iBodyLen = arrInBuffer.Length - TResScriptEncryptHead.SIZE;
        if (iBodyLen % 4 != 0)
        {
            strLastError = ERR_ALIGN;
            return false;
        }
        // A plain length beyond the body is a damaged file, reported like any other decode failure.
        if (head.dwDecryptDataLen > (uint)iBodyLen)
        {
            strLastError = ERR_LENGTH;
            return false;
        }

        var body = arrInBuffer.AsSpan(TResScriptEncryptHead.SIZE);
        var plain = new byte[iBodyLen];
        uint dwKey = ChainKey;
        uint dwPrev = 0;
        for (int i = 0; i < iBodyLen; i += 4)
        {
            uint s = BinaryPrimitives.ReadUInt32LittleEndian(body[i..]);
            uint p = i == 0 ? s ^ dwKey : s ^ dwPrev;
            BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(i), p);
            dwPrev = s;
        }

        arrOutBuffer = head.dwDecryptDataLen == (uint)iBodyLen ? plain : plain.AsSpan(0, (int)head.dwDecryptDataLen).ToArray();
        return true;
    }
}
