using System.Buffers.Binary;
using System.Text;
using System.Xml;
using basetools;

namespace ContentWriter;

/// <summary>Writes configuration documents in the object or the plain layout, optionally scrambled.</summary>
public static class DocumentWriter
{
    public const string MAGIC_VALUE = "qv107";

    /// <summary>
    /// The object layout: a document element with magic and maxobjid, then the root object;
    /// every object carries its name and id, its properties as further attributes.
    /// </summary>
    public static byte[] WriteObjectLayout(DocumentNode root, Encoding? encoding = null)
    {
        encoding ??= CStringEncodings.Utf8;
        uint next = root.Id ?? 0;
        uint max = 0;
        var ids = new Dictionary<DocumentNode, uint>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<DocumentNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            uint id = n.Id ?? next;
            next = id + 1;
            ids[n] = id;
            max = Math.Max(max, id);
            for (int i = n.Children.Count - 1; i >= 0; i--)
                stack.Push(n.Children[i]);
        }

        return WriteXml(encoding, x =>
        {
            x.WriteStartElement("ResScript");
            x.WriteAttributeString("magic", MAGIC_VALUE);
            x.WriteAttributeString("maxobjid", max.ToString(System.Globalization.CultureInfo.InvariantCulture));
            WriteObject(x, root, ids);
            x.WriteEndElement();
        });
    }

    private static void WriteObject(XmlWriter x, DocumentNode n, Dictionary<DocumentNode, uint> ids)
    {
        x.WriteStartElement("Object");
        x.WriteAttributeString(CReserveKey.KEY_NODE_NAME, n.Name);
        x.WriteAttributeString(CReserveKey.KEY_NODE_ID, ids[n].ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var p in n.Properties)
            x.WriteAttributeString(p.Key, p.Value);
        foreach (var c in n.Children)
            WriteObject(x, c, ids);
        x.WriteEndElement();
    }

    /// <summary>The plain layout: element names are object names, attributes are properties; no ids.</summary>
    public static byte[] WritePlainLayout(DocumentNode root, Encoding? encoding = null)
    {
        encoding ??= CStringEncodings.Utf8;
        return WriteXml(encoding, x => WritePlain(x, root));
    }

    private static void WritePlain(XmlWriter x, DocumentNode n)
    {
        x.WriteStartElement(n.Name);
        foreach (var p in n.Properties)
            x.WriteAttributeString(p.Key, p.Value);
        foreach (var c in n.Children)
            WritePlain(x, c);
        x.WriteEndElement();
    }

    private static byte[] WriteXml(Encoding encoding, Action<XmlWriter> body)
    {
        CStringEncodings.EnsureRegistered();
        var settings = new XmlWriterSettings { Encoding = encoding, Indent = true, IndentChars = " " };
        using var ms = new MemoryStream();
        using (var x = XmlWriter.Create(ms, settings))
        {
            x.WriteStartDocument();
            body(x);
            x.WriteEndDocument();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The 29-byte head and the chained body: the plain bytes padded with zeros to whole words,
    /// each stored word the plain word XOR the previous stored word (the first XOR the key).
    /// </summary>
    public static byte[] Scramble(byte[] plain, uint? chainKey = null)
    {
        uint key = chainKey ?? CResScriptFileEncrypt.ChainKey;
        int bodyLen = (plain.Length + 3) / 4 * 4;
        var file = new byte[TResScriptEncryptHead.SIZE + bodyLen];
        var head = new TResScriptEncryptHead { dwDecryptDataLen = (uint)plain.Length };
        head.Serialize(false, file);

        var padded = new byte[bodyLen];
        plain.CopyTo(padded, 0);
        var body = file.AsSpan(TResScriptEncryptHead.SIZE);
        uint prev = 0;
        for (int i = 0; i < bodyLen; i += 4)
        {
            uint p = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(i));
            uint s = i == 0 ? p ^ key : p ^ prev;
            BinaryPrimitives.WriteUInt32LittleEndian(body[i..], s);
            prev = s;
        }
        return file;
    }
}
