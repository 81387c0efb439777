/*
 * Builds a battle scheme from the sample content and creates one entity for each cfg_Monster row
 * in it. LoadSample reads the rows, writes them to an in-memory data set, opens that and returns
 * the scheme with the source rows. The test then looks each row up again through the scheme and
 * compares the new entity with it.
 */
using basetools;
using basetools.DataCenterLite;
using BattleInterface;
using ContentWriter;
using SchemeTables;

namespace Battle.Tests.Field;

/// <summary>Every unit row of the sample battle data set makes an entity through the real scheme.</summary>
public class SampleUnitsTests
{
    private static (CBattleScheme, List<cfg_Monster>) LoadSample()
    {
        string? folder = null;
        // Climbs from the test binaries towards the root; if no folder holds Zorv.slnx, folder
        // stays null and the assertion below fails.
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
        Assert.True(db.OpenDataSet(BattleTables.DataSetName, string.Empty, new MemoryFileSystem(BattleSchemeWriter.Build(rows))), db.GetLastError());
        var scheme = new CBattleScheme();
        Assert.True(scheme.Create(db), db.GetLastError());
        return (scheme, rows.SelectMany(r => r.OfType<cfg_Monster>()).ToList());
    }

    [Fact]
    public void EverySampleUnitIsCreatedWithItsRow()
    {
        var (scheme, monsters) = LoadSample();
        var w = new EntityWorld();
        w.Field.Scheme = scheme;
        int created = 0;
        foreach (var source in monsters)
        {
            var row = scheme.Monster_0(source.id)!;
            // Units are spread over 25 by 25 cells, 100 apart: with created = 26 the unit lands on
            // (200, 200), and with 625 it is back at (100, 100).
            var e = w.Manager.CreateEntity(w.Record(row.id, x: 100 + created % 25 * 100, y: 100 + created / 25 % 25 * 100));
            Assert.True(e != null, $"monster {row.id}: " + string.Join(" | ", w.Field.Logs.Where(l => l.level == 2).Select(l => l.text)));
            Assert.Equal(row.hp, e!.GetPropValue((int)ENTITYPROP.prop_hp));
            Assert.Equal(row.Class, e.GetPropValue((int)ENTITYPROP.prop_class));
            e.GetBornBuff(out var ids);
            e.GetBornBuffLv(out var levels);
            Assert.Equal(ids.Count, levels.Count);
            created++;
        }
        // An empty data set would otherwise pass, as the loop would check nothing.
        Assert.True(created > 0);
    }
}
