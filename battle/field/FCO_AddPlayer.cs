/*
 * Turns an add-player command into troop entities. Execute checks the command and the services it
 * needs, goes from the player's TroopID to a castle troops row and from that row's groupid to a
 * list of monster placements, then creates one entity per placement. All these checks come before
 * the first creation, so a failed one leaves no troops behind.
 */
using BattleCommon;
using BattleInterface;

namespace BattleLogic;

/// <summary>A joining player: creates the castle troops of its garrison row at their placements.</summary>
public sealed class FCO_AddPlayer : IFrameCommandOperator
{
    public void Execute(IBattleField battleField, IFrameCommandContext context)
    {
        if (battleField == null || context == null)
        {
            battleField?.Log(2, "FCO_AddPlayer Execute Context is null", 0);
            return;
        }
        if (context.GetCommandType() != FrameCommandType.FrameCommandType_AddPlayer)
        {
            OutputLog(battleField, 1, "FCO_AddPlayer>> command id error.");
            return;
        }
        IEntityManager? entityManager = battleField.GetEntityManager();
        if (entityManager == null)
        {
            OutputLog(battleField, 1, "FCO_AddPlayer>> entityManger is null.");
            return;
        }
        IBattleScheme? scheme = battleField.GetGameScheme();
        if (scheme == null)
        {
            OutputLog(battleField, 1, "FCO_AddPlayer>> gameScheme is null.");
            return;
        }

        if (context is not AddPlayerContext player)
        {
            battleField.Log(2, "FCO_AddPlayer Execute Context is null", 0);
            return;
        }
        // A player may join without troops; this is a normal end and logs nothing.
        if (!player.IsCreateEntity) return;

        cfg_CastleTroops? troops = scheme.CastleTroops_0(unchecked((int)player.TroopID));
        if (troops == null)
        {
            OutputLog(battleField, 1, "FCO_AddPlayer>> cfgTroops is null.");
            return;
        }

        battleField.GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> castleMonsters);
        // The map itself may be null as well as lack the group; both end the command with the same
        // log line.
        if (castleMonsters == null || !castleMonsters.TryGetValue(troops.groupid, out List<CastleMonster>? placements))
        {
            OutputLog(battleField, 1, "FCO_AddPlayer>> not find cfgTroops.groupid monster");
            return;
        }

        for (int i = 0; i < placements.Count; i++)
        {
            CastleMonster placement = placements[i];
            // Camp, master and field number come from the player, while monster, position and
            // angle come from the placement. GameOverComponent later reads FieldNo back as the
            // castle id when the unit dies.
            var record = new CreateEntityContext
            {
                EntityID = unchecked((uint)placement.monsterid),
                Position = new Vector2(placement.posX, placement.posY),
                Angle = unchecked((uint)placement.angle),
                CampID = player.CampID,
                MasterID = player.PlayerID,
                FieldNo = player.FieldNo,
            };
            // A failed creation is logged and the loop goes on, so a player can end up with part
            // of the troops.
            if (entityManager.CreateEntity(record) == null)
                OutputLog(battleField, 1, "FCO_AddPlayer>> create entity error.");
        }
    }

    private static void OutputLog(IBattleField field, int level, string text)
    {
        field?.Log(level, text, 1);
    }
}
