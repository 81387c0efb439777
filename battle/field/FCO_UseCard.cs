using System.Globalization;
using BattleInterface;

namespace BattleLogic;

/// <summary>
/// Plays one card for a player: announces the use, then has the camp's base cast the card's skill
/// at the played point (skill cards) or creates the card's units around it (every other card), and
/// reports the use. Units are placed one after another, so the free-position search draws from the
/// field's random source in unit order.
/// </summary>
public sealed class FCO_UseCard : IFrameCommandOperator
{
    private const int SkillCard = 2;
    private const int SearchMaxDist = 1000;
    private const int SearchMinDist = 100;
    // Tile not blocked and without units.
    private const int SearchFlag = 3;

    private readonly IBattleField m_battleField;

    public FCO_UseCard(IBattleField battleField)
    {
        m_battleField = battleField;
    }

    public void Execute(IBattleField battleField, IFrameCommandContext context)
    {
        if (battleField == null || context == null)
        {
            (battleField ?? m_battleField)?.Log(2, "FCO_UseCard Execute context is null", 0);
            return;
        }
        if (context.GetCommandType() != FrameCommandType.FrameCommandType_UseCard)
        {
            battleField.Log(2, "FCO_UseCard Execute not FrameCommandType_UseCard", 0);
            return;
        }
        // A record of a foreign class under this kind is a caller's fault; it is treated as missing.
        if (context is not UseCardContext useCard)
        {
            battleField.Log(2, "FCO_UseCard Execute context is null", 0);
            return;
        }
        if (battleField.GetEntityManager() == null)
        {
            battleField.Log(2, "FCO_UseCard Execute entityManger is null", 0);
            return;
        }
        IBattleScheme? scheme = battleField.GetGameScheme();
        if (scheme == null)
        {
            battleField.Log(2, "FCO_UseCard Execute gameScheme is null", 0);
            return;
        }
        cfg_Card? card = scheme.Card_0(unchecked((int)useCard.CardID));
        if (card == null)
        {
            battleField.Log(2, "FCO_UseCard Execute card is null", 0);
            return;
        }

        var used = battleField.GetEventContextManager().Pop<UseCardEventContext>();
        used.MasterID = useCard.MasterID;
        used.CradID = useCard.CardID;
        used.castleID = useCard.FieldNo;
        battleField.GetEventDispatcher()?.FireExecute(EnEventSourceType.CARD, 0, battleField, used);

        if (card.iType == SkillCard)
            OnUseSkillCard(battleField, unchecked((uint)card.iSkillID), useCard, useCard.CampID);
        else
            OnUseEntityCard(battleField, useCard, card);
    }

    private static void OnUseEntityCard(IBattleField battleField, UseCardContext context, cfg_Card card)
    {
        GetCoordinateOffset(card, context, out List<Vector2> listVer2);

        if (card.iCreatureNum >= 2 && listVer2.Count > 0 && listVer2.Count != card.iCreatureNum)
        {
            battleField.Log(2, "FCO_UseCard Execute iCreatureNum != Vec2.Count", 0);
            return;
        }

        IEntityManager entityManager = battleField.GetEntityManager();
        IBattleMap? map = battleField.GetBattleMap();
        for (int i = 0; i < card.iCreatureNum; i++)
        {
            var record = new CreateEntityContext { EntityID = unchecked((uint)card.iCreatureID) };

            // Unit 0 always starts from the played point.
            Vector2 basePos = i > 0 && listVer2.Count > 0 ? listVer2[i] : context.Position;
            map?.FixPos(ref basePos);
            record.Position = GetNewCoordinate(battleField, basePos);

            record.Angle = context.Angle;
            record.CampID = context.CampID;
            record.MasterID = context.MasterID;
            record.FieldNo = context.FieldNo;
            record.CardID = context.CardID;
            record.TalentSize = context.TalentSize;
            record.TalentLevel = CopyTalentLevels(context);

            entityManager.CreateEntity(record);
        }

        FireUseCardReport(battleField, context);
    }

    /// <summary>The first TalentSize levels as the unit's own array. A command whose array is
    /// shorter than its size gives zeros for the missing levels rather than failing the card.</summary>
    private static uint[]? CopyTalentLevels(UseCardContext context)
    {
        int size = context.TalentSize;
        if (size <= 0) return null;
        var levels = new uint[size];
        uint[]? from = context.TalentLevel;
        if (from != null)
            Array.Copy(from, levels, Math.Min(size, from.Length));
        return levels;
    }

    private static void OnUseSkillCard(IBattleField battleField, uint skillid, UseCardContext context, uint unCampID)
    {
        ISkill? skill = battleField.GetSkillManager()?.getSkill(skillid);
        if (skill == null)
        {
            battleField.Log(2, "FCO_UseCard OnUseSkillCard skill is null", 0);
            return;
        }

        var parameters = new SkillParameters
        {
            AttackerID = battleField.GetEntityManager().GetBuildBaseSID(unCampID),
            Victims = null,
            points = new[] { context.Position },
        };
        var result = new SkillResult();
        ISkillInstance? instance = skill.doIt(ref parameters, ref result);
        if (instance == null)
        {
            battleField.LogLine(1, 3, $"使用技能卡失败 : skillid = {skillid} 原因: {result.status}");
        }
        else
        {
            battleField.GetDamageHandler()?.AddSkillInstance(instance, parameters.AttackerID, skillid);
        }

        FireUseCardReport(battleField, context);
    }

    private static void FireUseCardReport(IBattleField battleField, UseCardContext context)
    {
        var report = battleField.GetReportContextManager().Pop<UseCardReportContext>();
        report.CardID = context.CardID;
        report.Position = context.Position;
        report.CampID = context.CampID;
        report.MasterID = context.MasterID;
        battleField.FireReport(report);
    }

    /// <summary>The units' start points: the played point plus each well-formed "x#y" entry of the
    /// card's offsets, in entry order, not clamped.</summary>
    private static void GetCoordinateOffset(cfg_Card card, UseCardContext context, out List<Vector2> listVer2)
    {
        listVer2 = new List<Vector2>();
        string? text = card.OffSet;
        if (string.IsNullOrEmpty(text)) return;

        Vector2 played = context.Position;
        foreach (string piece in text.Split(';'))
        {
            string[] parts = piece.Split('#');
            if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0) continue;
            // Table data is expected to be well formed; an entry that is not two integers is left out.
            if (!TryParseOffset(parts[0], out int dx) || !TryParseOffset(parts[1], out int dy)) continue;
            listVer2.Add(new Vector2(unchecked(played.x + dx), unchecked(played.y + dy)));
        }
    }

    private static bool TryParseOffset(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    /// <summary>The point itself when its tile takes units, else the nearest free tile's centre,
    /// else (0, 0).</summary>
    private static Vector2 GetNewCoordinate(IBattleField battleField, Vector2 Ver2In)
    {
        Vector2 Ver2 = Vector2.ZERO;
        IBattleMap? map = battleField.GetBattleMap();
        if (map != null && map.CanAddUnit(Ver2In, false))
            return Ver2In;
        if (map != null && map.GetNearestSuitablePos(Ver2In, SearchMaxDist, SearchMinDist, SearchFlag, out Vector2 found))
            return found;
        battleField.Log(1, "FCO_UseCard GetNewCoordinate not vec2 ", 0);
        return Ver2;
    }
}
