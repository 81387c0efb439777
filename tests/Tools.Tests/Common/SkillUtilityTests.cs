/*
 * Tests SkillUtility: saving a row object back into a design table, converting text between
 * encodings, classifying attack types and adding components under their requirements. The table
 * tests write a real file through DesignFiles, call SaveConfigToCsv and compare the file
 * afterwards, so both the return value and what was left untouched count. The "DesignTables"
 * collection keeps these tests from running in parallel with other classes in it.
 */
using System.Text;
using Tools.Tests.Castles;
using Zorv.Common;
using Zorv.Engine;

namespace Tools.Tests.Common;

/// <summary>
/// The field names must equal the column names without their {string} tag, since that is how a
/// value finds its column.
/// </summary>
public class CastleRow
{
    public string id = "";
    public string iInitArmingId = "";
    public string szNote = "";
}

public sealed class NeedsBase : Component { }

/// <summary>
/// Stands for a component with a prerequisite: it may be added only to an object that already has
/// NeedsBase.
/// </summary>
[RequireComponent(typeof(NeedsBase))]
public sealed class NeedsUser : Component { }

[Collection("DesignTables")]
public sealed class SkillUtilityTests
{
    /// <summary>
    /// Two header rows, then data in which key 5 occurs twice, so a test can tell whether only the
    /// first match is replaced. The line ends are mixed on purpose of the comparison: a save writes
    /// Environment.NewLine throughout.
    /// </summary>
    private const string Table = "{string}id,{string}iInitArmingId,{string}szNote\r\n{name}类型,初始布防,备注\n5,11#12,关隘\n6,14,西陲\n5,99,重复\n";

    [Fact]
    public void SaveConfigToCsv_replaces_the_first_data_row_of_the_key()
    {
        using var files = new DesignFiles();
        string path = files.Write("Castle.csv", Table);
        // The note contains a comma, so it must come back quoted or the row would gain a column.
        Assert.True(SkillUtility.SaveConfigToCsv(path, new CastleRow { id = "5", iInitArmingId = "3#4", szNote = "新,注" }));
        string nl = Environment.NewLine;
        Assert.Equal("{string}id,{string}iInitArmingId,{string}szNote" + nl + "{name}类型,初始布防,备注" + nl
            + "5,3#4,\"新,注\"" + nl + "6,14,西陲" + nl + "5,99,重复" + nl, files.Read("Castle.csv"));
    }

    [Fact]
    public void SaveConfigToCsv_leaves_header_rows_and_unknown_keys_alone()
    {
        using var files = new DesignFiles();
        string path = files.Write("Castle.csv", Table);
        byte[] before = File.ReadAllBytes(path);
        // This key equals the first cell of the header row, so a search that included the headers
        // would overwrite them.
        Assert.False(SkillUtility.SaveConfigToCsv(path, new CastleRow { id = "{string}id" }));
        Assert.False(SkillUtility.SaveConfigToCsv(path, new CastleRow { id = "7" }));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(SkillUtility.SaveConfigToCsv(files.Path1("none.csv"), new CastleRow { id = "5" }));

        // 0x81 followed by a line feed is malformed in both GBK and UTF-8. The save must refuse
        // the file, although key 5 exists, rather than write back damaged text.
        byte[] bad = [.. before, 0x81, 0x0A];
        File.WriteAllBytes(path, bad);
        Assert.False(SkillUtility.SaveConfigToCsv(path, new CastleRow { id = "5" }));
        Assert.Equal(bad, File.ReadAllBytes(path));
    }

    [Fact]
    public void EncodingConvert_replaces_what_the_target_cannot_hold()
    {
        // GetEncoding("gbk") throws on .NET until the code page provider is registered, so this
        // comes first.
        basetools.CStringEncodings.EnsureRegistered();
        var gbk = Encoding.GetEncoding("gbk");
        Assert.Equal("青石城", SkillUtility.EncodingConvert("青石城", Encoding.UTF8, gbk));
        Assert.DoesNotContain("😀", SkillUtility.EncodingConvert("a😀", Encoding.UTF8, gbk));
        // Only the start is checked, so the number of question marks that replace the emoji's
        // surrogate pair is left open.
        Assert.StartsWith("a?", SkillUtility.EncodingConvert("a😀", Encoding.UTF8, gbk));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(100, false)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, false)]
    public void Bullet_attack_types(int type, bool bullet) => Assert.Equal(bullet, SkillUtility.IsBulletType(type));

    [Fact]
    public void Components_are_added_only_where_their_requirements_stand()
    {
        var root = SceneObject.CreateDetached("root");
        var child = SceneObject.CreateDetached("child");
        var grandchild = SceneObject.CreateDetached("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        child.AddComponent<NeedsBase>();
        grandchild.AddComponent<NeedsBase>();

        // The root has no NeedsBase, so it is refused. The child has it and succeeds once; the
        // second try is refused because the component is already there.
        Assert.False(SkillUtility.TryAddComponent<NeedsUser>(root.Transform));
        Assert.True(SkillUtility.TryAddComponent<NeedsUser>(child.Transform));
        Assert.False(SkillUtility.TryAddComponent<NeedsUser>(child.Transform));
        // The walk passes over the root and the child and still returns true, because the
        // grandchild gains the component. Repeated below, it finds nothing left to add and returns
        // false.
        Assert.True(SkillUtility.TryAddComponentRecursive<NeedsUser>(root.Transform));
        Assert.NotNull(grandchild.GetComponent<NeedsUser>());
        Assert.Single(child.GetComponents<NeedsUser>());
        Assert.False(SkillUtility.TryAddComponentRecursive<NeedsUser>(root.Transform));
        Assert.Null(SkillUtility.GetAssetBundle("art/x", "y"));
    }
}
