using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BattleCommon;

namespace BattleInterface;

/// <summary>The end of a battle, or every 50th frame the state so far. The maps walk in insertion
/// order and the record owns them: they are copies of the game-over bookkeeping, never the live maps.</summary>
public class GameOverReportContext : ReportContext
{
    /// <summary><see cref="Winner"/> and <see cref="WinnerCastleId"/> of an interim report.</summary>
    public const uint INTERIM_WINNER = 0x7FFFFFFF;

    /// <summary>The digest text of an interim report.</summary>
    public const string INTERIM_MD5 = "1";

    /// <summary><see cref="gameOverType"/> of an interim report.</summary>
    public const int INTERIM_GAME_OVER_TYPE = 5;

    /// <summary>Per master, the card ids played, in play order.</summary>
    public SlotMap<uint, List<uint>>? dictUseCard { get; set; }

    /// <summary>Per master, the card ids of its dead units, in order of death.</summary>
    public SlotMap<uint, List<uint>>? dictDieEntity { get; set; }

    /// <summary>Per castle id, the card ids spent there.</summary>
    public SlotMap<uint, List<uint>>? dictAllEntity { get; set; }

    /// <summary>Under the field's id, the masters of all flags created.</summary>
    public SlotMap<uint, List<uint>>? dictAllMaster { get; set; }

    public uint Winner { get; set; }

    public uint WinnerCastleId { get; set; }

    public string? md5 { get; set; }

    public uint FieldID { get; set; }

    public uint curFrameNo { get; set; }

    /// <summary>1 a flag died, 2 time-out, 3 cards used up, 4 a player's game over, 5 interim.</summary>
    public int gameOverType { get; set; }

    /// <summary>1 in a final report, 0 in an interim one.</summary>
    public int realOver { get; set; }

    public uint maxDamager { get; set; }

    // The copies this record made, by map: filled again in place when the pool hands the record out
    // again (its reader is done with it then). Each map's lists, in walk order, every one it has
    // made: the bookkeeping maps only append, so the k-th entry of a fill gets the list that held the
    // k-th entry before, with room for it, also when a new battle's fills start smaller.
    private readonly SlotMap<uint, List<uint>>?[] m_copies = new SlotMap<uint, List<uint>>?[4];
    private readonly List<List<uint>>?[] m_lists = new List<List<uint>>?[4];

    /// <summary>Keeps dictAllMaster, curFrameNo, gameOverType, realOver and maxDamager: every writer sets them.</summary>
    public override void Reset()
    {
        dictUseCard = null;
        dictDieEntity = null;
        dictAllEntity = null;
        Winner = 0;
        WinnerCastleId = 0;
        FieldID = 0;
        md5 = string.Empty;
    }

    /// <summary>Upper-case hexadecimal MD5 of the decimal text of dictUseCard, dictDieEntity and
    /// dictAllEntity (each key, then its list), then Winner and WinnerCastleId, with nothing between
    /// the numbers. Does not store it.</summary>
    public string CalculateMd5()
    {
        if (dictUseCard == null || dictDieEntity == null || dictAllEntity == null)
        {
            throw new InvalidOperationException("GameOverReportContext.CalculateMd5: a result map is absent");
        }

        var text = new StringBuilder(256);
        AppendMap(text, dictUseCard);
        AppendMap(text, dictDieEntity);
        AppendMap(text, dictAllEntity);
        text.Append(Winner.ToString(CultureInfo.InvariantCulture));
        text.Append(WinnerCastleId.ToString(CultureInfo.InvariantCulture));

        byte[] digest = MD5.HashData(Encoding.ASCII.GetBytes(text.ToString()));
        return Convert.ToHexString(digest);
    }

    /// <summary>Fills a final report in the order the digest needs: maps, winner, then the digest.</summary>
    public void FillFinal(
        uint fieldId,
        uint winner,
        uint winnerCastleId,
        SlotMap<uint, List<uint>> useCard,
        SlotMap<uint, List<uint>> dieEntity,
        SlotMap<uint, List<uint>> allEntity,
        uint frameNo,
        SlotMap<uint, List<uint>> allMaster,
        int type,
        uint damager)
    {
        FieldID = fieldId;
        Winner = winner;
        WinnerCastleId = winnerCastleId;
        dictUseCard = Copy(0, useCard);
        dictDieEntity = Copy(1, dieEntity);
        dictAllEntity = Copy(2, allEntity);
        md5 = CalculateMd5();
        curFrameNo = frameNo;
        dictAllMaster = Copy(3, allMaster);
        gameOverType = type;
        realOver = 1;
        maxDamager = damager;
    }

    /// <summary>Fills an interim report: the sentinel winner and castle, digest text "1", type 5, not over.</summary>
    public void FillInterim(
        uint fieldId,
        SlotMap<uint, List<uint>> useCard,
        SlotMap<uint, List<uint>> dieEntity,
        SlotMap<uint, List<uint>> allEntity,
        uint frameNo,
        SlotMap<uint, List<uint>> allMaster,
        uint damager)
    {
        FieldID = fieldId;
        Winner = INTERIM_WINNER;
        WinnerCastleId = INTERIM_WINNER;
        dictUseCard = Copy(0, useCard);
        dictDieEntity = Copy(1, dieEntity);
        dictAllEntity = Copy(2, allEntity);
        md5 = INTERIM_MD5;
        curFrameNo = frameNo;
        dictAllMaster = Copy(3, allMaster);
        gameOverType = INTERIM_GAME_OVER_TYPE;
        realOver = 0;
        maxDamager = damager;
    }

    // CopyMap into the map this record made for the slot before, once the map is in no other use.
    private SlotMap<uint, List<uint>> Copy(int slot, SlotMap<uint, List<uint>> source)
    {
        SlotMap<uint, List<uint>>? copy = m_copies[slot];
        List<List<uint>>? lists = m_lists[slot];
        if (copy == null || lists == null || ReferenceEquals(copy, source))
        {
            copy = m_copies[slot] = CopyMap(source);
            lists = m_lists[slot] = new List<List<uint>>(copy.Count);
            foreach (KeyValuePair<uint, List<uint>> entry in copy)
                lists.Add(entry.Value);
            return copy;
        }
        copy.Clear();
        int k = 0;
        foreach (KeyValuePair<uint, List<uint>> entry in source)
        {
            List<uint> list;
            if (k < lists.Count)
            {
                list = lists[k];
                list.Clear();
            }
            else
            {
                list = new List<uint>(entry.Value.Count);
                lists.Add(list);
            }
            k++;
            list.AddRange(entry.Value);
            copy.Add(entry.Key, list);
        }
        return copy;
    }

    /// <summary>A copy in the source's walk order, with copies of its lists, so later bookkeeping never
    /// reaches a delivered record.</summary>
    public static SlotMap<uint, List<uint>> CopyMap(SlotMap<uint, List<uint>> source)
    {
        var copy = new SlotMap<uint, List<uint>>(source.Count);
        foreach (KeyValuePair<uint, List<uint>> entry in source)
        {
            copy.Add(entry.Key, new List<uint>(entry.Value));
        }

        return copy;
    }

    private static void AppendMap(StringBuilder text, SlotMap<uint, List<uint>> map)
    {
        foreach (KeyValuePair<uint, List<uint>> entry in map)
        {
            text.Append(entry.Key.ToString(CultureInfo.InvariantCulture));
            foreach (uint value in entry.Value)
            {
                text.Append(value.ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}
