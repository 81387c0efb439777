/*
 * Gathers the table layouts of the battle data set into one list whose positions double as file
 * ids. Initialising the list passes it through Check, so a table out of place makes the first
 * access to All fail instead of letting rows load under the wrong id. CBattleScheme.Create walks
 * the list to load the tables, and ByRowType scans it to find the layout of a row class.
 */
namespace SchemeTables;

/// <summary>The 24 tables of the battle data set, in file-id order (the order the scheme loads them).</summary>
public static class BattleTables
{
    public const string DataSetName = "BattleScheme.dsr";

    public static readonly IReadOnlyList<ICfgTable> All = Check(new ICfgTable[]
    {
        cfg_Achievements.Table,
        cfg_Card.Table,
        cfg_RouteMap.Table,
        cfg_Castle.Table,
        cfg_Npc.Table,
        cfg_CastlePos.Table,
        cfg_CastleTroops.Table,
        cfg_CastleMonster.Table,
        cfg_Monster.Table,
        cfg_SkinInfo.Table,
        cfg_Effect.Table,
        cfg_Buff.Table,
        cfg_Skill.Table,
        cfg_InitBattleProp.Table,
        cfg_MapInfo.Table,
        cfg_Particle.Table,
        cfg_CardGroup.Table,
        cfg_Sound.Table,
        cfg_Trap.Table,
        cfg_Tribe.Table,
        cfg_ExpProduce.Table,
        cfg_Talent.Table,
        cfg_HeroTalent.Table,
        cfg_CardRoleRelationship.Table,
    });

    /// <summary>The table whose rows are of <paramref name="rowType"/>; null for any other type.</summary>
    public static ICfgTable? ByRowType(Type rowType)
    {
        foreach (var t in All)
        {
            if (t.RowType == rowType)
                return t;
        }
        return null;
    }

    private static ICfgTable[] Check(ICfgTable[] tables)
    {
        for (int i = 0; i < tables.Length; i++)
        {
            // Position and declared id must agree: cfg_Card, second in the list, has to declare 1.
            if (tables[i].FileId != i)
                throw new InvalidOperationException($"{tables[i].Name} declares file id {tables[i].FileId} at position {i}");
        }
        return tables;
    }
}
