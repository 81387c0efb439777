namespace ContentWriter;

/// <summary>One object of a configuration document to write: name, optional id, properties in order, children.</summary>
public sealed class DocumentNode
{
    public string Name { get; set; }

    /// <summary>The object-layout id; null: the writer numbers objects depth first from the root's id (0 by default).</summary>
    public uint? Id { get; set; }

    public List<KeyValuePair<string, string>> Properties { get; } = new();
    public List<DocumentNode> Children { get; } = new();

    public DocumentNode(string strName)
    {
        Name = strName;
    }

    public DocumentNode Set(string strKey, string strValue)
    {
        Properties.Add(new KeyValuePair<string, string>(strKey, strValue));
        return this;
    }

    public DocumentNode Set(string strKey, long iValue) => Set(strKey, iValue.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public DocumentNode Add(DocumentNode child)
    {
        Children.Add(child);
        return this;
    }
}
