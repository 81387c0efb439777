/*
 * Tests how CResScript2 turns XML bytes into a tree of objects with IDs and properties. The object
 * layout, marked by a magic attribute, takes its IDs from the file, while the plain layout has its
 * elements numbered during the load. Scrambled input is recognised by its head and decrypted
 * before parsing. Most tests go through the Load helpers, which put the bytes into a memory file
 * system and return the document even when loading fails, so that its error text can be checked.
 */
using System.Buffers.Binary;
using System.Text;
using basetools;
using ContentWriter;

namespace Foundations.Tests.Config;

public class DocumentTests
{
    private const string Path = "doc.xml";

    private static (CResScript2 Doc, bool Ok) Load(byte[] bytes, uint startId = 0)
    {
        var fs = new MemoryFileSystem();
        fs[Path] = bytes;
        var doc = new CResScript2(startId);
        bool ok = doc.LoadResScript(Path, fs);
        return (doc, ok);
    }

    private static (CResScript2 Doc, bool Ok) Load(string xml, uint startId = 0) => Load(Encoding.UTF8.GetBytes(xml), startId);

    [Fact]
    public void Object_layout_round_trips_names_ids_properties_and_children()
    {
        var root = new DocumentNode("top").Set("a", "1").Set("b", " -42 ");
        root.Add(new DocumentNode("x").Set("t", "甲").Add(new DocumentNode("deep")));
        root.Add(new DocumentNode("x").Set("t", "second"));
        root.Add(new DocumentNode("y"));

        foreach (var bytes in new[] { DocumentWriter.WriteObjectLayout(root), DocumentWriter.Scramble(DocumentWriter.WriteObjectLayout(root)) })
        {
            // The start ID 77 must have no effect here, because the file supplies the IDs: root 0,
            // first x 1, deep 2, second x 3, y 4.
            var (doc, ok) = Load(bytes, 77);
            Assert.True(ok, doc.GetLastError());
            var r = doc.GetResObjectRoot();
            Assert.Equal("top", r.GetObjectName());
            Assert.Equal(0u, r.GetID());
            Assert.Equal(3, r.GetSubObjectCount());
            Assert.Equal(1, r.GetPropertyInt("a", 0));
            Assert.Equal(-42, r.GetPropertyInt("b", 0));
            Assert.Equal(9, r.GetPropertyInt("absent", 9));
            Assert.Equal("none", r.GetPropertyString("_r_nid_", "none"));
            var x = r.GetSubObjectByName("x")!;
            Assert.Equal("甲", x.GetPropertyString("t", ""));
            Assert.Equal(1u, x.GetID());
            Assert.Equal(2u, x.GetSubObjectByIndex(0)!.GetID());
            Assert.Equal(4u, r.GetSubObjectByName("y")!.GetID());
            Assert.Null(r.GetSubObjectByName("X"));
            Assert.Null(r.GetSubObjectByIndex(3));
            Assert.Null(r.GetSubObjectByIndex(-1));
            Assert.Equal(4u, doc.MaxNodeID);
            Assert.Same(x, doc.GetObjectByID(1));
            // A plain document starts with '<' or with 0xEF, the first byte of a UTF-8 byte order
            // mark; another first byte here means the scrambled variant.
            Assert.Equal(bytes[0] != (byte)'<' && bytes[0] != 0xEF, doc.IsEncrypt);
            Assert.Equal(ENCODE_MODE.enUtf8, doc.FileEncode);
        }
    }

    [Fact]
    public void Plain_layout_numbers_objects_depth_first_and_ignores_reserved_attributes()
    {
        var (doc, ok) = Load("<data v='3' _r_nid_='9' _r_nname_='n'><a><b/><!-- c --><c/></a>text<d/></data>");
        Assert.True(ok, doc.GetLastError());
        var r = doc.GetResObjectRoot();
        Assert.Equal("data", r.GetObjectName());
        Assert.Equal(0u, r.GetID());
        Assert.Equal("3", r.GetPropertyString("v", ""));
        Assert.Equal("", r.GetPropertyString("_r_nid_", ""));
        Assert.Equal(2, r.GetSubObjectCount());
        var a = r.GetSubObjectByIndex(0)!;
        // Depth first gives data 0, a 1, b 2, c 3, d 4: the comment and the text use up no number,
        // and d comes after the whole subtree of a.
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, new[] { a.GetID(), a.GetSubObjectByIndex(0)!.GetID(), a.GetSubObjectByIndex(1)!.GetID(), r.GetSubObjectByIndex(1)!.GetID() });
        Assert.Equal("c", a.GetSubObjectByIndex(1)!.GetObjectName());
    }

    [Fact]
    public void Object_layout_children_end_at_the_first_node_that_is_not_an_element()
    {
        // The limit maxobjid 9 admits all these IDs, so 3 and 8 are absent for other reasons: 3
        // stands after the comment that ends the child list, and 8 belongs to a second child of
        // the outer element, which is not part of the root object.
        var (doc, ok) = Load(
            "<r magic='qv107' maxobjid='9'><o _r_nid_='0'><o _r_nid_='1'/><o _r_nid_='2'/><!-- stop --><o _r_nid_='3'/></o><o _r_nid_='8'/></r>");
        Assert.True(ok, doc.GetLastError());
        Assert.Equal(2, doc.GetResObjectRoot().GetSubObjectCount());
        Assert.Null(doc.GetObjectByID(3));
        Assert.Null(doc.GetObjectByID(8));
    }

    [Fact]
    public void Document_failures_report_their_texts()
    {
        // In order: an ID used twice, an ID above maxobjid, a missing maxobjid that counts as 0,
        // no root object at all, and a comment in the place where the root object must be the
        // first child node.
        var cases = new (string Xml, string Expected)[]
        {
            ("<r magic='qv107' maxobjid='9'><o _r_nid_='0'><o _r_nid_='3'/><o _r_nid_='3'/></o></r>", "注册结点时发现重复的ObjID: 3"),
            ("<r magic='qv107' maxobjid='4'><o _r_nid_='0'><o _r_nid_='5'/></o></r>", "注册结点时ID产生异常,  ObjID: 5     MaxObjID:4 "),
            ("<r magic='qv107'><o _r_nid_='0'><o _r_nid_='1'/></o></r>", "注册结点时ID产生异常,  ObjID: 1     MaxObjID:0 "),
            ("<r magic='qv107'/>", "RootElement 结点为null, 脚本文件已经损坏. 如果不是手工编辑文件, 请联系开发人员."),
            ("<r magic='qv107'><!-- c --><o _r_nid_='0'/></r>", "RootElement 结点为null, 脚本文件已经损坏. 如果不是手工编辑文件, 请联系开发人员."),
        };
        foreach (var (xml, expected) in cases)
        {
            var (doc, ok) = Load(xml);
            Assert.False(ok, xml);
            Assert.Equal(expected, doc.GetLastError());
        }

        // An ID equal to the limit passes: here ID 0, with the missing maxobjid taken as 0.
        var (only, fine) = Load("<r magic='qv107'><o _r_nid_='0'/></r>");
        Assert.True(fine, only.GetLastError());
        Assert.Equal(0u, only.MaxNodeID);
    }

    /// <summary>
    /// The first two inputs are refused for their DTD, one with an inline entity and one with an
    /// external reference. The other two fail as XML, through an unclosed tag and an empty text.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE r [<!ENTITY e 'x'>]><r>&e;</r>")]
    [InlineData("<!DOCTYPE r SYSTEM 'file:///etc/passwd'><r/>")]
    [InlineData("<r><unclosed></r>")]
    [InlineData("")]
    public void Documents_with_a_DTD_or_not_well_formed_fail_with_the_parser_message(string xml)
    {
        var (doc, ok) = Load(xml);
        Assert.False(ok);
        Assert.NotEmpty(doc.GetLastError());
    }

    [Fact]
    public void Scramble_head_is_recognised_only_with_magic_and_version_one()
    {
        byte[] plain = Encoding.UTF8.GetBytes("<plain a='1'/>");
        var scrambled = DocumentWriter.Scramble(plain);
        Assert.True(Load(scrambled).Ok);

        // Version 2: parsed as it is, and that is no XML.
        var v2 = (byte[])scrambled.Clone();
        // The version is the little-endian 32-bit word at offset 4, after the magic. With 2 there,
        // decryption is skipped and the bytes reach the XML parser, so the error must not be the
        // decryption text.
        BinaryPrimitives.WriteUInt32LittleEndian(v2.AsSpan(4), 2);
        var (d2, ok2) = Load(v2);
        Assert.False(ok2);
        Assert.DoesNotContain("解密", d2.GetLastError());

        const string DecryptError = "解密文件时发生错误.   file:" + Path;
        var odd = scrambled.Concat(new byte[] { 1 }).ToArray();
        Assert.Equal(DecryptError, Load(odd).Doc.GetLastError());

        var tooLong = (byte[])scrambled.Clone();
        // The last 4 bytes of the 29-byte head, from offset 25, hold the text length. Set to one
        // more than the bytes that follow the head, it must be refused rather than read past the
        // end.
        BinaryPrimitives.WriteUInt32LittleEndian(tooLong.AsSpan(25), (uint)(tooLong.Length - 29 + 1));
        Assert.Equal(DecryptError, Load(tooLong).Doc.GetLastError());

        // Exactly the head: an empty text, which does not parse.
        var headOnly = scrambled[..29];
        // Taking a range of an array copies it, so this write leaves scrambled intact for the
        // checks below.
        BinaryPrimitives.WriteUInt32LittleEndian(headOnly.AsSpan(25), 0);
        var (d0, ok0) = Load(headOnly);
        Assert.False(ok0);
        Assert.NotEqual(DecryptError, d0.GetLastError());

        // 28 bytes or fewer are never scrambled.
        var encrypt = new CResScriptFileEncrypt();
        // True means that no error occurred, not that something was decrypted. The caller must
        // look at need: when it is false, outBuf is null and the input is to be used as it stands.
        Assert.True(encrypt.Decrypt(out bool need, out var outBuf, scrambled[..28]));
        Assert.False(need);
        Assert.Null(outBuf);

        // Stored words chain with the previous stored word.
        Assert.True(encrypt.Decrypt(out need, out outBuf, scrambled));
        Assert.True(need);
        Assert.Equal(plain, outBuf);
    }

    [Fact]
    public void GBK_document_decodes_and_reports_the_ansi_encoding()
    {
        // GBK is not built into modern .NET; GetEncoding throws for it until a provider is
        // registered.
        basetools.CStringEncodings.EnsureRegistered();
        var gbk = Encoding.GetEncoding("gbk");
        var bytes = DocumentWriter.WritePlainLayout(new DocumentNode("r").Set("name", "中文名"), gbk);
        var (doc, ok) = Load(bytes);
        Assert.True(ok, doc.GetLastError());
        Assert.Equal("中文名", doc.GetResObjectRoot().GetPropertyString("name", ""));
        Assert.Equal(ENCODE_MODE.enAnsi, doc.FileEncode);
        // A declaration that names no encoding is reported as enAnsi, while a document without a
        // declaration gives enUtf8.
        Assert.Equal(ENCODE_MODE.enAnsi, Load("<?xml version='1.0'?><r/>").Doc.FileEncode);
        Assert.Equal(ENCODE_MODE.enUtf8, Load("<?xml version='1.0' encoding='UTF-8'?><r/>").Doc.FileEncode);
        Assert.Equal(ENCODE_MODE.enUtf8, Load("<r/>").Doc.FileEncode);
    }

    [Fact]
    public void Integer_properties_convert_or_raise()
    {
        var doc = new CResScript2(0);
        var o = (CResObject2)((CResObject2)doc.GetResObjectRoot()).CreateChildObject();
        Assert.Equal(1u, o.GetID());
        Assert.False(o.SetPropertyString("_r_nname_", "x"));
        Assert.Equal("d", o.GetPropertyString("_r_nname_", "d"));
        Assert.True(o.SetPropertyString("a", "  +12 "));
        Assert.Equal(12, o.GetPropertyInt("a", 0));
        o.SetPropertyString("b", "-2147483648");
        Assert.Equal(int.MinValue, o.GetPropertyInt("b", 0));
        o.SetPropertyString("c", "1.5");
        Assert.Throws<FormatException>(() => o.GetPropertyInt("c", 0));
        o.SetPropertyString("d", "2147483648");
        Assert.Throws<OverflowException>(() => o.GetPropertyInt("d", 0));
        o.SetPropertyString("e", "");
        // The default 7 stands in for an absent property only; one that is present but empty is
        // converted, and fails.
        Assert.Throws<FormatException>(() => o.GetPropertyInt("e", 7));
    }

    [Fact]
    public void Deep_nesting_loads_without_exhausting_the_stack()
    {
        // A recursive walk this deep could overflow the stack, which in .NET ends the whole test
        // process instead of failing one test.
        const int depth = 100_000;
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("<n>");
        for (int i = 0; i < depth; i++) sb.Append("</n>");
        var (doc, ok) = Load(sb.ToString());
        Assert.True(ok, doc.GetLastError());
        Assert.Equal((uint)(depth - 1), doc.MaxNodeID);
    }
}
