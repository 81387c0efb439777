/*
 * Times a full load of a battle data set held in memory, and pairs of keyed look-ups on a loaded
 * scheme. Setup writes the rows into a memory file system once, outside the measurement, and keeps
 * one scheme for the look-ups. Set-up and load benchmark share Load, which throws the data
 * centre's last error if opening or creating fails.
 */
using basetools;
using basetools.DataCenterLite;
using BenchmarkDotNet.Attributes;
using ContentWriter;
using SchemeTables;

namespace Bench;

/// <summary>
/// Loading a battle data set of 20,000 unit rows through the scheme, and keyed look-ups on it
/// (which should allocate nothing).
/// dotnet run -c Release --project bench -- --filter '*BattleSchemeBench*'
/// </summary>
[MemoryDiagnoser]
public class BattleSchemeBench
{
    private const int Monsters = 20_000;
    private MemoryFileSystem m_fs = null!;
    private CBattleScheme m_scheme = null!;

    [GlobalSetup]
    public void Setup()
    {
        // One list per table, placed by FileId; only the monster list gets rows, the others stay
        // empty.
        var rows = BattleTables.All.Select(_ => new List<IDataObj>()).ToArray();
        for (int i = 0; i < Monsters; i++)
        {
            rows[cfg_Monster.Table.FileId].Add(new cfg_Monster
            {
                id = 100000 + i, name = "unit " + i, groupId = i / 4, groupLevel = i % 4 + 1, hp = 500 + i % 300,
                skill = new[] { 10001u, 10002u }, btreeName = "Melee", attackSpeed = "1.25", buff = "40001#40002", buffLv = "1#1",
                bornEffect = new[] { 1u }, dieEffectID = new[] { 2u }, arrBarrierRect = new[] { 100u, 100u },
            });
        }
        m_fs = new MemoryFileSystem(BattleSchemeWriter.Build(rows));
        m_scheme = Load();
    }

    private CBattleScheme Load()
    {
        var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
        if (!db.OpenDataSet(BattleTables.DataSetName, string.Empty, m_fs))
            throw new InvalidOperationException(db.GetLastError());
        var scheme = new CBattleScheme();
        if (!scheme.Create(db))
            throw new InvalidOperationException(db.GetLastError());
        return scheme;
    }

    [Benchmark]
    public CBattleScheme LoadTwentyThousandUnits() => Load();

    [Benchmark(OperationsPerInvoke = 1000)]
    public int MonsterLookups()
    {
        int hp = 0;
        // Ids step by 19 up to 118981, within the 100000 to 119999 written, and groups 0 to 999
        // all have a level 2 (row 13 is group 3, level 2), so both look-ups ask for rows that
        // exist.
        for (int i = 0; i < 1000; i++)
            hp += m_scheme.Monster_0(100000 + i * 19)!.hp + m_scheme.Monster_1(i, 2)!.hp;
        return hp;
    }
}
