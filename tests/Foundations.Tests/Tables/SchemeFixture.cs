/*
 * Turns rows into loaded battle tables for tests, using the sample sources or rows a test has
 * changed. The writer packs the rows into a memory file system, which is opened as a data center
 * and then read into a scheme. A refusal at either step fails the calling test with the data
 * center's last error.
 */
using basetools;
using basetools.DataCenterLite;
using ContentWriter;
using SchemeTables;

namespace Foundations.Tests.Tables;

/// <summary>The sample battle data set built from content/battlescheme, and variants of it.</summary>
public static class SchemeFixture
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        // Climbs from the test binaries to the nearest folder that holds the solution file, so
        // neither the depth of the build output nor the working directory matters.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx")))
                return Path.Combine(dir.FullName, "content", "battlescheme");
        }
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    });

    public static string SampleFolder => s_folder.Value;

    /// <summary>Fresh rows of the sample sources, one list per table by file id.</summary>
    public static List<IDataObj>[] SampleRows() =>
        BattleSchemeSource.Read(SampleFolder).Select(l => l.ToList()).ToArray();

    /// <summary>
    /// A separate list per table, in the order of BattleTables.All, so a test can fill one table
    /// and leave the others empty.
    /// </summary>
    public static List<IDataObj>[] EmptyRows() =>
        BattleTables.All.Select(_ => new List<IDataObj>()).ToArray();

    public static MemoryFileSystem Files(IReadOnlyList<IReadOnlyList<IDataObj>> rows) =>
        new(BattleSchemeWriter.Build(rows));

    public static CDataCenterLite Open(MemoryFileSystem fs)
    {
        var db = (CDataCenterLite)CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        Assert.True(db.OpenDataSet(BattleTables.DataSetName, string.Empty, fs), db.GetLastError());
        return db;
    }

    public static (CBattleScheme Scheme, CDataCenterLite Db) Load(IReadOnlyList<IReadOnlyList<IDataObj>> rows)
    {
        // The data set must be open before Create, which reads the tables through it.
        var db = Open(Files(rows));
        var scheme = new CBattleScheme();
        Assert.True(scheme.Create(db), db.GetLastError());
        return (scheme, db);
    }

    private static readonly Lazy<(CBattleScheme, CDataCenterLite)> s_sample = new(() => Load(SampleRows()));

    /// <summary>The sample set, loaded once and shared: the scheme is read-only after loading.</summary>
    public static (CBattleScheme Scheme, CDataCenterLite Db) Sample => s_sample.Value;
}
