/*
 * Gives behaviour tree steps static helpers that act on a unit through the parts, map and managers
 * reached from its entity. Movement runs through MoveToDestPos, which MoveToEnemyBase calls after
 * choosing a base and which CAIActionSkill calls to turn or approach. The truncated and the exact
 * distance share SquareSum, so both start from the same square. No state is kept between calls,
 * and except in CallMonster a missing unit yields false, zero, null, the int maximum or no action
 * instead of an exception.
 */
using System.Globalization;
using BattleCommon;
using BattleInterface;
using EntityService;

namespace AIService;

/// <summary>Unit actions behind the tree vocabulary: buffs, class test, distances, moves, the
/// count of units around, the speech bubble and summoning.</summary>
public static class CAIActionMisc
{
    /// <summary>
    /// Slot numbers for GetPart. Callers type-test what comes back, so an absent part and a part of
    /// another kind are handled alike. CAIActionSkill holds its own 1 and 4, which have to stay
    /// equal to these.
    /// </summary>
    private const int AIPart = 1;
    private const int BuffPart = 2;
    private const int MovePart = 4;

    /// <summary>
    /// INVALID_UID goes in the adder's place; a null unit or one without a buff part counts as not
    /// having the buff.
    /// </summary>
    public static bool IsBuffExist(IEntity? oEntity, uint uiBuffID, uint uiBuffLv) =>
        oEntity?.GetPart(BuffPart) is IBuffPart buffs && buffs.IsExist(uiBuffID, uiBuffLv, DGlobalGame.INVALID_UID);

    /// <summary>
    /// Only a living unit takes a buff, and CanAdd is asked with the same id, level and adder
    /// before Add, whose own answer is returned.
    /// </summary>
    public static bool AddBuff(IEntity? oEntity, uint uiBuffID, uint uiBuffLv, uint u32AddSid)
    {
        if (oEntity == null || oEntity.GetEntityState() != EnEntityState.ALIVE) return false;
        if (oEntity.GetPart(BuffPart) is not IBuffPart buffs) return false;
        if (!buffs.CanAdd(uiBuffID, uiBuffLv, u32AddSid)) return false;
        return buffs.Add(uiBuffID, uiBuffLv, u32AddSid, EnBuffAddType.EntitySkill, 0, 1.0);
    }

    /// <summary>
    /// Unlike AddBuff this doesn't test for a living unit, so a dead unit's buff part is asked as
    /// well.
    /// </summary>
    public static bool RemoveBuff(IEntity? oEntity, uint uiBuffID, uint uiBuffLv, EnBuffParamFlag enParamFlag) =>
        oEntity?.GetPart(BuffPart) is IBuffPart buffs && buffs.Remove(uiBuffID, uiBuffLv, 0, enParamFlag);

    public static bool CheckTargetClass(IEntity? oEntity, EntityClass enEntityClass)
    {
        if (oEntity == null) return false;
        int bits = (int)enEntityClass;
        // Every bit of the mask has to be set: with a mask of 6, a property of 7 passes and 2
        // fails. A mask of 0 passes for any unit.
        return (oEntity.GetPropValue((int)ENTITYPROP.prop_class) & bits) == bits;
    }

    /// <summary>The truncated distance of the two units' map positions; int maximum when either is missing.</summary>
    public static int GetEntityDistance(IEntity? oEntitySrc, IEntity? oEntityDest)
    {
        var a = oEntitySrc == null ? null : Sealed.MapUnitOf(oEntitySrc);
        var b = oEntityDest == null ? null : Sealed.MapUnitOf(oEntityDest);
        if (a == null || b == null) return int.MaxValue;
        // The cast drops the fraction: offsets 3 and 4 give exactly 5, offsets 1 and 1 give 1 from
        // 1.41.
        return (int)Math.Sqrt(SquareSum(Sealed.PositionOf(a), Sealed.PositionOf(b)));
    }

    /// <summary>
    /// Keeps the fraction that GetEntityDistance drops, which matters where __FindEmptyTile
    /// compares against a radius.
    /// </summary>
    public static double CalcDistance(Vector2 vecPosSrc, Vector2 vecPosDest) => Math.Sqrt(SquareSum(vecPosSrc, vecPosDest));

    // Formed in signed 32-bit integers, as the distance has always been.
    private static int SquareSum(Vector2 p, Vector2 q)
    {
        int dx = Math.Abs(unchecked(p.x - q.x));
        int dy = Math.Abs(unchecked(p.y - q.y));
        // Offsets 30 and 40 give 2500. An offset of 46341 squares to 2147488281, past the int
        // maximum, and wraps to a negative number, which is why MoveToEnemyBase tests the sign of
        // the best square.
        return unchecked(dx * dx + dy * dy);
    }

    /// <summary>
    /// Serial 0 stands for no unit and is answered without a lookup.
    /// </summary>
    public static IEntity? GetEntity(IBattleField? field, uint uiEntitySerial) =>
        uiEntitySerial == 0 ? null : Sealed.EntityOf(field, uiEntitySerial);

    public static bool MoveToDestPos(IEntity? oEntity, ref Vector2 ptDestPos, ref FindPathResult enResult)
    {
        // Set before any exit, so the early returns leave enFound behind; only a real MoveToPos
        // call replaces it.
        enResult = FindPathResult.enFound;
        var part = oEntity == null ? null : Sealed.PartOf(oEntity, MovePart);
        bool ok;
        FindPathResult result;
        if (part is CAgentMovePart agent)
        {
            // A path that already ends at the destination is kept and no new one is asked for. The
            // same test stands in the other branch, so a change to one is needed in both.
            if (agent.GetPoint(agent.GetPointCount() - 1) == ptDestPos) return true;
            ok = agent.MoveToPos(ptDestPos, out result);
        }
        else
        {
            if (part is not IMovePart move) return false;
            if (move.GetPoint(move.GetPointCount() - 1) == ptDestPos) return true;
            ok = move.MoveToPos(ptDestPos, out result);
        }
        enResult = result;
        return ok;
    }

    public static int GetAroundEntityCount(IEntity? oEntity, int nRadius, bool bFriendFlag)
    {
        var unit = oEntity?.GetMapUnit();
        var map = unit?.GetBattleMap();
        var self = oEntity?.GetCreateEntityContext();
        if (oEntity == null || unit == null || map == null || self == null) return 0;
        var found = new List<IMapUnit>();
        map.GetUnitsByCircle(unit.GetPosition(), nRadius, found, e =>
        {
            var ctx = e.GetCreateEntityContext();
            if (ctx == null) return true;
            // Friends are the same camp without the unit itself. For a camp 1 unit among two
            // others of camp 1 and one of camp 2, the friend count is 2 and the other count 1.
            bool accept = bFriendFlag ? ctx.CampID == self.CampID && !ReferenceEquals(e, oEntity) : ctx.CampID != self.CampID;
            return !accept; // the filter answers true to leave a unit out
        });
        return found.Count;
    }

    /// <summary>
    /// Walks to the nearest living base or building of the wanted side: the unit's own camp with
    /// bSelfBaseFlag, any other camp without. nEntityType chooses the lists: 0 or 1 scans class 6,
    /// 2 scans class 2, and 3 scans both.
    /// </summary>
    public static void MoveToEnemyBase(IEntity? oEntity, bool bSelfBaseFlag, int nEntityType)
    {
        var field = oEntity?.GetBattleField();
        var manager = field?.GetEntityManager();
        var self = oEntity?.GetCreateEntityContext();
        if (oEntity == null || field == null || manager == null || self == null) return;

        // The unit's own place is read once for the scan; without one every distance is the maximum.
        var own = oEntity.GetMapUnit();
        Vector2 at = own != null ? own.GetPosition() : default;
        IEntity? best = null;
        IMapUnit? bestUnit = null;
        int bestDist = 0;
        // Minus 1 means no usable square yet, which switches off the shortcut in the scan.
        int bestSquare = -1;
        void Consider(List<uint>? sids)
        {
            if (sids == null) return;
            for (int i = 0; i < sids.Count; i++)
            {
                var c = manager.GetEntity(sids[i]);
                if (c == null || c.GetEntityState() != EnEntityState.ALIVE) continue;
                if (!c.IsBase() && !c.IsBuilding()) continue;
                var ctx = c.GetCreateEntityContext();
                if (ctx == null) continue;
                if (bSelfBaseFlag ? ctx.CampID != self.CampID : ctx.CampID == self.CampID) continue;
                var unit = c.GetMapUnit();
                if (unit == null) continue;
                int d = int.MaxValue;
                int square = -1;
                if (own != null)
                {
                    square = SquareSum(at, unit.GetPosition());
                    // The truncated root never falls as the square grows: a square no smaller than
                    // the best one's cannot win. A wrapped (negative) square is rooted as before.
                    if (best != null && bestSquare >= 0 && square >= bestSquare) continue;
                    d = (int)Math.Sqrt(square);
                }
                // Truncated roots are compared strictly: squares 110 and 100 both give 10, so the
                // unit met first stays, and class 6 is scanned before class 2.
                if (best == null || d < bestDist)
                {
                    best = c;
                    bestUnit = unit;
                    bestDist = d;
                    bestSquare = square;
                }
            }
        }
        if (nEntityType == 0 || (nEntityType & 1) != 0) Consider(manager.GetEntityListByClass(6));
        if ((nEntityType & 2) != 0) Consider(manager.GetEntityListByClass(2));
        if (best == null) return;

        var pos = bestUnit!.GetPosition();
        // One string for the line, no pieces: this line comes for many units every frame.
        if (field.LogReportsOn)
        {
            // 81 characters at most; written in place, as this line comes for many units every frame.
            Span<char> text = stackalloc char[96];
            if (text.TryWrite(CultureInfo.InvariantCulture, $"[Move]: sid={oEntity.GetSID()} Target:Base sid={best.GetSID()}  pos=({pos.x}, {pos.y})", out int length))
                field.LogChars(0, text[..length], 2);
            else
                field.Log(0, string.Create(CultureInfo.InvariantCulture, $"[Move]: sid={oEntity.GetSID()} Target:Base sid={best.GetSID()}  pos=({pos.x}, {pos.y})"), 2);
        }
        var result = FindPathResult.enFound;
        MoveToDestPos(oEntity, ref pos, ref result);
    }

    public static void StopMove(IEntity? oEntity)
    {
        var part = oEntity == null ? null : Sealed.PartOf(oEntity, MovePart);
        if (part is CAgentMovePart agent) agent.StopMove();
        else if (part is IMovePart move) move.StopMove();
    }

    public static void PopoTalk(IEntity? oMaster, uint u32PopoID)
    {
        var field = oMaster?.GetBattleField();
        var pool = field?.GetReportContextManager();
        if (oMaster == null || field == null || pool == null) return;
        // The report comes from a pool, so both fields are filled in before it is fired.
        var report = pool.Pop<PopoTalkReportContext>();
        report.PopoID = u32PopoID;
        report.MasterID = oMaster.GetMasterID();
        field.FireReport(report);
    }

    /// <summary>
    /// Places nNum units around oMaster, which must not be null. Camp, master and field number come
    /// from the owner, which is the unit of uiMurderSid when that is not 0; a serial that finds
    /// nobody cancels the summoning.
    /// </summary>
    public static void CallMonster(IEntity oMaster, uint uiMonsterID, int nNum, uint uiMurderSid, int nMaxDist, int nMinDist,
        bool bDynamicMonster, int nLevel)
    {
        var field = oMaster.GetBattleField();
        var manager = field?.GetEntityManager();
        if (field == null || manager == null) return;
        var owner = oMaster;
        if (uiMurderSid != 0)
        {
            owner = manager.GetEntity(uiMurderSid);
            if (owner == null) return;
        }
        var unit = oMaster.GetMapUnit();
        if (unit == null) return;

        uint kind = uiMonsterID;
        var scheme = field.GetGameScheme();
        // The id is swapped for that of the same group's row at another level: nLevel, or the
        // summoner's own groupLevel when bDynamicMonster is set. If a lookup comes back empty the
        // given id is kept.
        var row = scheme?.Monster_0(unchecked((int)uiMonsterID));
        cfg_Monster? found = null;
        if (scheme != null && row != null)
        {
            if (!bDynamicMonster)
                found = scheme.Monster_1(row.groupId, nLevel);
            else
            {
                var own = scheme.Monster_0(oMaster.GetPropValue((int)ENTITYPROP.prop_id));
                if (own != null) found = scheme.Monster_1(row.groupId, own.groupLevel);
            }
        }
        if (found != null) kind = unchecked((uint)found.id);
        if (nNum <= 0) return;

        var map = unit.GetBattleMap();
        for (int i = 0; i < nNum; i++)
        {
            var centre = unit.GetPosition();
            var pos = centre;
            // A failed search has already written pos through its out parameter, so pos is set
            // back to the centre.
            if (map == null || !map.GetNearestSuitablePos(centre, nMaxDist, nMinDist, 3, out pos)) pos = centre;
            var ctx = new CreateEntityContext
            {
                Angle = 0,
                CampID = owner.GetCampID(),
                MasterID = owner.GetMasterID(),
                Position = pos,
                FieldNo = owner.GetCreateEntityContext()?.FieldNo ?? 0,
                EntityID = kind,
            };
            manager.CreateEntity(ctx);
        }
    }

    internal static IAIPart? GetAIPart(IEntity? e) => e?.GetPart(AIPart) as IAIPart;
}
