namespace basetools;

/// <summary>A configuration document: a tree of objects read from an XML file.</summary>
public interface IResScript2
{
    /// <summary>Replaces the tree with the file's; null reads plain files.</summary>
    bool LoadResScript(string strFileName, IExternalFileSystem? pFileSystem);

    IResObject2 GetResObjectRoot();

    string GetLastError();
}
