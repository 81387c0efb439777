namespace FtpTest1;

/// <summary>Error sink of the FTP client; it keeps nothing.</summary>
public class Insert_Standard_ErrorLog
{
    public static void Insert(string x, string y)
    {
    }
}
