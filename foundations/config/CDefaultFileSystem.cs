namespace basetools;

/// <summary>Plain files of the device.</summary>
public class CDefaultFileSystem : IExternalFileSystem
{
    private string m_strLastError = string.Empty;

    public byte[]? ReadAllBytes(string strFilePath)
    {
        try
        {
            return File.ReadAllBytes(strFilePath);
        }
        catch (Exception ex)
        {
            m_strLastError = string.Format("读取文件时发生异常({0}) .  File:{1}", ex.Message, strFilePath);
            return null;
        }
    }

    public bool IsFileExist(string strFilePath)
    {
        try
        {
            return File.Exists(strFilePath);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public string GetLastError() => m_strLastError;
}
