namespace FtpTest1;

/// <summary>A request the server refused, or a reply that broke the protocol.</summary>
public sealed class FtpReplyException : IOException
{
    /// <summary>Text of a refusal with code 550 (file unavailable).</summary>
    internal const string FileUnavailableMessage = "远程服务器返回错误: (550) 文件不可用(例如，未找到文件，无法访问文件)。";

    public FtpReplyException(int code, string message) : base(message)
    {
        Code = code;
    }

    /// <summary>The server's reply code; 0 when the reply could not be read.</summary>
    public int Code { get; }

    internal static FtpReplyException Refused(int code, string serverText)
    {
        if (code == 550)
            return new FtpReplyException(code, FileUnavailableMessage);
        return new FtpReplyException(code, "远程服务器返回错误: (" + code + ") " + serverText);
    }
}
