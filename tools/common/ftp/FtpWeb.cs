/*
 * Talks to an FTP server through one funnel: each operation adds a name to ftpURI and passes that
 * target to Simple, which opens a connection, enters the folder and hands the connection to the
 * operation's lambda. Transfer builds on Simple for commands that move data, and ReadListing
 * builds on Transfer to turn that data into lines. Methods that issue a request catch whatever it
 * throws, log it and return nothing, null or 0, so callers must read those values as possible
 * failures. The public fields are the only state kept between calls; GotoDirectory changes the
 * folder that later calls use.
 */
using System.Globalization;
using System.Text;

namespace FtpTest1;

/// <summary>
/// Small FTP client: one connection per operation, blocking the calling thread. Failures go to
/// <see cref="Insert_Standard_ErrorLog"/> (the log) and show in the results.
/// </summary>
public class FtpWeb
{
    private const int BlockSize = 2048;
    /// <summary>
    /// Bound given to LineReader: a listing line over 16384 bytes throws there, which ends the
    /// whole listing instead of skipping that line.
    /// </summary>
    private const int MaxListingLineBytes = 16 * 1024;
    private const string Source = "FtpWeb";

    public string ftpServerIP;
    public string ftpRemotePath;
    public string ftpUserID;
    public string ftpPassword;
    /// <summary>
    /// Operations take server and folder from this string alone, so a change to ftpServerIP or
    /// ftpRemotePath has no effect until it is rebuilt. User and password are read afresh for each
    /// connection.
    /// </summary>
    public string ftpURI;

    /// <summary>Time-out of a whole operation (connecting, commands and transfer), in milliseconds.</summary>
    internal int TimeoutMilliseconds { get; set; } = 100_000;

    public FtpWeb(string FtpServerIP, string FtpRemotePath, string FtpUserID, string FtpPassword)
    {
        ftpServerIP = FtpServerIP;
        ftpRemotePath = FtpRemotePath;
        ftpUserID = FtpUserID;
        ftpPassword = FtpPassword;
        // The closing slash lets a name be appended directly and makes the bare URI mean the
        // folder itself. With "docs" the path parses as "docs/", under the login folder; with an
        // empty remote path it parses as "/", the server's root.
        ftpURI = "ftp://" + ftpServerIP + "/" + ftpRemotePath + "/";
    }

    public void Upload(string filename)
    {
        try
        {
            // Opening the local file before Transfer means a missing file fails without any
            // connection. Only info.Name goes into the target, so local folders are not carried
            // over to the server.
            var info = new FileInfo(filename);
            using var file = info.OpenRead();
            Transfer(ftpURI + info.Name, "STOR", binary: true, data =>
            {
                var buffer = new byte[BlockSize];
                int read;
                while ((read = file.Read(buffer, 0, BlockSize)) > 0)
                    data.Write(buffer, 0, read);
            });
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "Upload Error --> " + ex.Message);
        }
    }

    /// <summary>
    /// Here filename is a remote name relative to ftpURI and may hold folders: "sub/a.txt" makes
    /// Simple enter "sub/" and store "a.txt".
    /// </summary>
    public void Upload(string filename, byte[] buff)
    {
        try
        {
            Transfer(ftpURI + filename, "STOR", binary: true, data => data.Write(buff, 0, buff.Length));
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "Upload Error --> " + ex.Message);
        }
    }

    public void Download(string filePath, string fileName)
    {
        try
        {
            // FileMode.Create replaces an existing local file. An unusable local path throws here,
            // before the server is contacted.
            using var output = new FileStream(filePath + "//" + fileName, FileMode.Create);
            Transfer(ftpURI + fileName, "RETR", binary: true, data =>
            {
                var buffer = new byte[BlockSize];
                int read;
                while ((read = data.Read(buffer, 0, BlockSize)) > 0)
                    output.Write(buffer, 0, read);
            });
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "Download Error --> " + ex.Message);
        }
    }

    public void Delete(string fileName)
    {
        try
        {
            Simple(ftpURI + fileName, (connection, name) => FtpConnection.Expect(connection.Command("DELE", name), 250));
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "Delete Error --> " + ex.Message + "  文件名:" + fileName);
        }
    }

    public string[]? GetFilesDetailList()
    {
        try
        {
            var lines = ReadListing(ftpURI, "LIST", binary: false);
            var text = new StringBuilder();
            // The first two lines are dropped: five lines give three elements, while two or fewer
            // leave the text empty, so SplitKept throws and the caller gets null.
            for (int i = 2; i < lines.Count; i++)
                text.Append(lines[i]).Append('\n');
            return SplitKept(text);
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "GetFilesDetailList Error --> " + ex.Message);
            return null;
        }
    }

    public string[]? GetFileList(string mask)
    {
        try
        {
            var lines = ReadListing(ftpURI, "NLST", binary: true);
            string trimmed = mask.Trim();
            bool filter = trimmed.Length != 0 && trimmed != "*.*";
            // Only the text before the first '*' is compared, with case: "ab*.txt" keeps "ab1.txt"
            // and also "ab.log". A blank mask or "*.*" keeps all lines.
            string prefix = filter ? mask[..mask.IndexOf('*', StringComparison.Ordinal)] : string.Empty;
            var text = new StringBuilder();
            foreach (string line in lines)
            {
                if (!filter || line.StartsWith(prefix, StringComparison.Ordinal))
                    text.Append(line).Append('\n');
            }
            return SplitKept(text);
        }
        catch (Exception ex)
        {
            // Refused gives code 550 this fixed message whatever the server wrote, so comparing
            // texts recognises that refusal. It returns null without a log entry; other failures
            // are logged first.
            if (ex.Message.Trim() != FtpReplyException.FileUnavailableMessage)
                Insert_Standard_ErrorLog.Insert(Source, "GetFileList Error --> " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A failed listing becomes an empty array, not null. Otherwise the array ends with an empty
    /// string, because each name is followed by a line feed before the split: "a\nb\n" gives "a",
    /// "b" and "".
    /// </summary>
    public string[] GetDirectoryList()
    {
        var lines = GetFilesDetailList();
        if (lines == null)
            return [];
        var text = new StringBuilder();
        foreach (string line in lines)
        {
            // The trimmed copy serves only to test for the leading 'd' that marks a directory in
            // Unix-style listings; the name is cut from column 54 of the untrimmed line, since
            // trimming would shift the columns.
            string trimmed = line.Trim();
            // A line too short to hold a name past the fixed column names nothing.
            if (trimmed.Length > 0 && (trimmed[0] == 'D' || trimmed[0] == 'd') && line.Length > 54)
                text.Append(line[54..].Trim()).Append('\n');
        }
        return text.ToString().Split('\n');
    }

    /// <summary>
    /// Compares whole names, with case. A listing that failed also answers false, so false does not
    /// prove that the directory is absent.
    /// </summary>
    public bool DirectoryExist(string RemoteDirectoryName)
    {
        string wanted = RemoteDirectoryName.Trim();
        foreach (string entry in GetDirectoryList())
        {
            if (entry.Trim() == wanted)
                return true;
        }
        return false;
    }

    public bool FileExist(string RemoteFileName)
    {
        // "*.*" switches the prefix filter off, so the whole name list is searched. Null, from a
        // refusal or an empty listing, counts as not found.
        var list = GetFileList("*.*");
        if (list == null)
            return false;
        string wanted = RemoteFileName.Trim();
        foreach (string entry in list)
        {
            if (entry.Trim() == wanted)
                return true;
        }
        return false;
    }

    public void MakeDir(string dirName)
    {
        try
        {
            Simple(ftpURI + dirName, (connection, name) =>
            {
                connection.SetType(binary: true);
                FtpConnection.Expect(connection.Command("MKD", name), 257, 250);
            });
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "MakeDir Error --> " + ex.Message);
        }
    }

    /// <summary>
    /// Returns 0 both for an empty file and after any failure; only the log tells them apart.
    /// </summary>
    public long GetFileSize(string filename)
    {
        try
        {
            long size = 0;
            Simple(ftpURI + filename, (connection, name) =>
            {
                // SIZE depends on the transfer type, so binary is set first to get the count of
                // stored bytes.
                connection.SetType(binary: true);
                var reply = FtpConnection.Expect(connection.Command("SIZE", name), 213);
                // NumberStyles.None accepts digits only; a sign, inner text or a value beyond long
                // throws and ends as 0.
                if (!long.TryParse(reply.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size))
                    throw new FtpReplyException(213, "无法解析文件大小");
            });
            return size;
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "GetFileSize Error --> " + ex.Message);
            return 0;
        }
    }

    public void ReName(string currentFilename, string newFilename)
    {
        try
        {
            Simple(ftpURI + currentFilename, (connection, name) =>
            {
                connection.SetType(binary: true);
                // RNFR must come directly before RNTO: 350 means the server holds the old name and
                // awaits the new one. Simple has already entered the file's folder, so renaming
                // "sub/a.txt" to "b.txt" gives "sub/b.txt".
                FtpConnection.Expect(connection.Command("RNFR", name), 350);
                FtpConnection.Expect(connection.Command("RNTO", newFilename), 250);
            });
        }
        catch (Exception ex)
        {
            Insert_Standard_ErrorLog.Insert(Source, "ReName Error --> " + ex.Message);
        }
    }

    /// <summary>
    /// No file name is appended: newDirectory reaches RNTO exactly as given.
    /// </summary>
    public void MovieFile(string currentFilename, string newDirectory) => ReName(currentFilename, newDirectory);

    public void GotoDirectory(string DirectoryName, bool IsRoot)
    {
        if (IsRoot)
            ftpRemotePath = DirectoryName;
        else
            ftpRemotePath += DirectoryName + "/";
        ftpURI = "ftp://" + ftpServerIP + "/" + ftpRemotePath + "/";
    }

    /// <summary>
    /// Expects each entry to end with a line feed and removes the last one, so "a\nb\n" gives two
    /// elements without an empty third. Empty text throws, which the calling list methods turn into
    /// null.
    /// </summary>
    private static string[] SplitKept(StringBuilder text)
    {
        if (text.Length == 0)
            throw new IOException("列表为空");
        text.Remove(text.Length - 1, 1);
        return text.ToString().Split('\n');
    }

    private List<string> ReadListing(string target, string verb, bool binary)
    {
        var lines = new List<string>();
        Transfer(target, verb, binary, data =>
        {
            var reader = new LineReader(data, MaxListingLineBytes);
            string? line;
            while ((line = reader.ReadLine()) != null)
                lines.Add(line);
        });
        return lines;
    }

    private void Transfer(string target, string verb, bool binary, Action<Stream> body)
    {
        Simple(target, (connection, name) =>
        {
            // The data stream must be closed before EndTransfer: in FTP's stream mode, closing the
            // data connection is what marks the end of an upload.
            using (var data = connection.BeginTransfer(verb, name, binary))
                body(data);
            connection.EndTransfer();
        });
    }

    /// <summary>
    /// Connects to the target's server, changes to the target's folder, runs the commands on the
    /// name in it (none when the target is the folder itself), quits. Working in the folder makes
    /// a new name of a rename relative to the file's own folder.
    /// </summary>
    private void Simple(string target, Action<FtpConnection, string?> commands)
    {
        var (host, port, path) = FtpTarget.Parse(target);
        // Splits at the last slash: "a/b/c.txt" gives folder "a/b/" and name "c.txt"; "c.txt"
        // gives no folder, so CWD is skipped; "docs/" gives an empty name, passed on as null.
        int slash = path.LastIndexOf('/');
        string folder = path[..(slash + 1)];
        string name = path[(slash + 1)..];
        using var connection = FtpConnection.Open(host, port, ftpUserID, ftpPassword, TimeoutMilliseconds);
        if (folder.Length != 0)
            FtpConnection.Expect(connection.Command("CWD", folder), 250, 200);
        commands(connection, name.Length == 0 ? null : name);
        // Reached only if all commands succeeded; after an exception, the using declaration alone
        // disposes the connection.
        connection.Quit();
    }
}
