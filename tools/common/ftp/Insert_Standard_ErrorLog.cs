using Zorv.Platform;

namespace FtpTest1;

/// <summary>Error sink of the FTP client: a failed request is an error line of the log, so it is not lost.</summary>
public class Insert_Standard_ErrorLog
{
    public static void Insert(string x, string y) => EngineLog.LogError(x + ": " + y);
}
