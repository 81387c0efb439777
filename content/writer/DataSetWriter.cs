using basetools;

namespace ContentWriter;

/// <summary>A data file's definition with its rows.</summary>
public sealed record DataFileContent(DataFileDef Def, IReadOnlyList<object?[]> Rows);

/// <summary>
/// Writes a data set: the ".dsr" document (file list and struct definitions) and its data files.
/// Record and key structs are named by the file definitions; dynamic arrays use the built-in
/// array structs and texts are pointers to int8.
/// </summary>
public static class DataSetWriter
{
    /// <summary>The data set document: "FileInfo" with one object per file, "StructDefine" with every struct.</summary>
    public static DocumentNode BuildDocument(IEnumerable<DataFileDef> files)
    {
        var root = new DocumentNode("root");
        var fileInfo = new DocumentNode("FileInfo");
        var structDefine = new DocumentNode("StructDefine");
        root.Add(fileInfo).Add(structDefine);
        var written = new Dictionary<string, StructDef>(StringComparer.Ordinal);

        foreach (var def in files)
        {
            var file = new DocumentNode("File")
                .Set("FILEID", def.FileId)
                .Set("BIN_FILE_NAME", def.BinFileName)
                .Set("INDEX_NUMS", def.Indexes.Count)
                .Set("RECORD_LEN", def.Record.Length)
                .Set("STR_ENCODING", def.Utf8 ? 1 : 0)
                .Set("LITTLE_ENDIAN", def.LittleEndian ? 1 : 0)
                .Set("STRCUT_NAME", def.Record.Name);
            for (int i = 0; i < def.Indexes.Count; i++)
                file.Set("INDEX_NAME_" + i, def.Indexes[i].StructName);
            fileInfo.Add(file);

            AddStruct(structDefine, written, def.Record);
            foreach (var idx in def.Indexes)
                AddStruct(structDefine, written, idx.KeyStruct(def.Record));
        }
        return root;
    }

    private static void AddStruct(DocumentNode structDefine, Dictionary<string, StructDef> written, StructDef s)
    {
        if (written.TryGetValue(s.Name, out var earlier))
        {
            if (!SameLayout(earlier, s))
                throw new ArgumentException($"struct {s.Name} is declared twice with different fields");
            return;
        }
        written.Add(s.Name, s);

        var node = new DocumentNode(s.Name);
        foreach (var f in s.Fields)
        {
            var field = new DocumentNode("Field").Set("NAME", f.Name);
            if (f.IsDynamic)
            {
                field.Set("FIELD_TYPE", FieldDef.DynamicArrayTypeName(f.Type));
            }
            else
            {
                field.Set("FIELD_TYPE", FieldDef.OrmTypeName(f.Type));
                if (f.IsFixedArray)
                    field.Set("FIELD_COUNT", f.Count);
                if (f.Type == FieldType.String)
                    field.Set("IS_POINTER", 1);
            }
            node.Add(field);
        }
        structDefine.Add(node);
    }

    private static bool SameLayout(StructDef a, StructDef b) =>
        a.Fields.Count == b.Fields.Count
        && a.Fields.Zip(b.Fields).All(p => p.First.Name == p.Second.Name && p.First.Type == p.Second.Type && p.First.Count == p.Second.Count);

    /// <summary>
    /// Every file of the data set by its name: the document under <paramref name="dataSetName"/>
    /// and each data file under its bin file name (relative to the bin folder).
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> Build(string dataSetName, IEnumerable<DataFileContent> files, bool scramble = false)
    {
        var list = files.ToList();
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var doc = DocumentWriter.WriteObjectLayout(BuildDocument(list.Select(f => f.Def)));
        result[dataSetName] = scramble ? DocumentWriter.Scramble(doc) : doc;
        foreach (var f in list)
        {
            if (!CFileManager_IsInside(f.Def.BinFileName))
                throw new ArgumentException($"data file name {f.Def.BinFileName} leaves the data folder");
            result[f.Def.BinFileName] = DataFileWriter.Write(f.Def, f.Rows);
        }
        return result;
    }

    private static bool CFileManager_IsInside(string name) => basetools.DataCenterLite.CFileManager.IsNameInsideFolder(name);

    /// <summary>
    /// Writes the data set into folders: the document at <paramref name="dataSetPath"/>, the data files
    /// under <paramref name="binDirectory"/>.
    /// </summary>
    public static void WriteToFolder(string dataSetPath, string binDirectory, IEnumerable<DataFileContent> files, bool scramble = false)
    {
        string name = Path.GetFileName(dataSetPath);
        var built = Build(name, files, scramble);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dataSetPath))!);
        File.WriteAllBytes(dataSetPath, built[name]);
        foreach (var (file, bytes) in built)
        {
            if (file == name)
                continue;
            string path = Path.Combine(binDirectory, file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
