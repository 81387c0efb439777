/*
 * Builds the sample scheme from its content folder once and shares it between tests. The rows are
 * read, written into an in-memory file system, opened as a data set and handed to CBattleScheme.
 */
using basetools;
using basetools.DataCenterLite;
using BattleInterface;
using ContentWriter;

namespace Battle.Tests.Field;

/// <summary>The sample battle data set of content/battlescheme, loaded once and shared (read-only).</summary>
internal static class SampleScheme
{
    /// <summary>
    /// Lazy runs this once; if it throws, later Load calls rethrow the same exception.
    /// </summary>
    private static readonly Lazy<(CBattleScheme, CDataCenterLite)> s_sample = new(() =>
    {
        string? folder = null;
        // Climbs from the test's output folder to the one holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx")))
            {
                folder = Path.Combine(dir.FullName, "content", "battlescheme");
                break;
            }
        }
        Assert.NotNull(folder);
        var rows = BattleSchemeSource.Read(folder!).Select(l => (IReadOnlyList<IDataObj>)l.ToList()).ToList();
        var db = (CDataCenterLite)CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        Assert.True(db.OpenDataSet(SchemeTables.BattleTables.DataSetName, string.Empty,
            new MemoryFileSystem(BattleSchemeWriter.Build(rows))), db.GetLastError());
        var scheme = new CBattleScheme();
        Assert.True(scheme.Create(db), db.GetLastError());
        return (scheme, db);
    });

    public static (CBattleScheme Scheme, CDataCenterLite Db) Load() => s_sample.Value;
}
