/*
 * Decides whether a buff may join those its holder already carries. CanAdd picks a rule by number,
 * and each rule calls __Check with its own filter on who added the buff. __Check asks the holder's
 * CBuffPart for the matching valid instances and refuses at the first one that blocks the
 * newcomer. It gives an answer and logs refusals, but changes no buff.
 */
using BattleCommon;
using BattleInterface;
using BattleLogic;

namespace EntityService;

/// <summary>A field's buff replace rules 0 to 3, looked up on the holder's buff part.</summary>
public sealed class CBuffManager : IBuffManager
{
    private readonly IBattleField m_battleField;

    public CBuffManager(IBattleField battleField)
    {
        m_battleField = battleField;
    }

    public bool CanAdd(uint unRule, uint unBuffID, uint unBuffLevel, uint unUidAdd, uint unUidBeAffected)
    {
        switch (unRule)
        {
            case 0:
                return CanAdd0(unBuffID, unBuffLevel, unUidAdd, unUidBeAffected);
            case 1:
                return CanAdd1(unBuffID, unBuffLevel, unUidBeAffected);
            case 2:
                return CanAdd2(unBuffID, unBuffLevel, unUidAdd, unUidBeAffected);
            case 3:
                return CanAdd3(unBuffID, unUidBeAffected);
            default:
                return false;
        }
    }

    /// <summary>
    /// Instances from other adders do not block: with level 3 present from the same adder, adding
    /// level 3 passes and adding level 2 is refused.
    /// </summary>
    private bool CanAdd0(uint unBuffID, uint unBuffLevel, uint unUidAdd, uint unUidBeAffected) =>
        __Check(0, "CanAdd0", "0：如果已经存在相同ID，并且产生者是同一个人，并且级别比待加BUFF高，则不能添加",
            unBuffID, unBuffLevel, unUidAdd, unUidBeAffected);

    private bool CanAdd1(uint unBuffID, uint unBuffLevel, uint unUidBeAffected) =>
        __Check(1, "CanAdd1", " 1：如果已经存在相同ID，并且级别比待加BUFF高，则不能添加",
            unBuffID, unBuffLevel, DGlobalGame.INVALID_UID, unUidBeAffected);

    private bool CanAdd2(uint unBuffID, uint unBuffLevel, uint unUidAdd, uint unUidBeAffected) =>
        __Check(2, "CanAdd2", " 2：如果已经存在相同ID，并且产生者是同一个人，并且级别比待加BUFF高或者相等，则不能添加",
            unBuffID, unBuffLevel, unUidAdd, unUidBeAffected);

    /// <summary>
    /// The level 0 passed here is not compared, since one valid instance of the ID from any adder
    /// is enough to refuse.
    /// </summary>
    private bool CanAdd3(uint unBuffID, uint unUidBeAffected) =>
        __Check(3, "CanAdd3", " 3：无论无何都不允许添加同一BUFF",
            unBuffID, 0, DGlobalGame.INVALID_UID, unUidBeAffected);

    private bool __Check(int rule, string name, string text, uint unBuffID, uint unBuffLevel, uint adderFilter, uint unUidBeAffected)
    {
        var holder = m_battleField.GetEntityManager()?.GetEntity(unUidBeAffected);
        // A missing holder or buff part means no, whereas a holder with no matching instance falls
        // through the loop to yes.
        if (holder?.GetPart(CBuffPart.PART_ID) is not CBuffPart part) return false;
        part.GetBuffQty(unBuffID, DGlobalGame.INVALID_LEVEL, adderFilter, out var list, 1);
        foreach (var buff in list)
        {
            uint level = buff.GetBuffLevel();
            // At equal levels rules 0 and 1 let the buff in and rule 2 refuses it.
            bool refuses = rule switch
            {
                0 or 1 => level > unBuffLevel,
                2 => level >= unBuffLevel,
                _ => true,
            };
            if (refuses)
            {
                m_battleField.LogLine(0, 1, $"{name}{text}");
                return false;
            }
        }
        return true;
    }
}
