using BattleCommon;
using BattleInterface;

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
                return __Check("CanAdd0", "0：如果已经存在相同ID，并且产生者是同一个人，并且级别比待加BUFF高，则不能添加",
                    unBuffID, unUidAdd, unUidBeAffected, b => b.GetBuffLevel() > unBuffLevel);
            case 1:
                return __Check("CanAdd1", " 1：如果已经存在相同ID，并且级别比待加BUFF高，则不能添加",
                    unBuffID, DGlobalGame.INVALID_UID, unUidBeAffected, b => b.GetBuffLevel() > unBuffLevel);
            case 2:
                return __Check("CanAdd2", " 2：如果已经存在相同ID，并且产生者是同一个人，并且级别比待加BUFF高或者相等，则不能添加",
                    unBuffID, unUidAdd, unUidBeAffected, b => b.GetBuffLevel() >= unBuffLevel);
            case 3:
                return __Check("CanAdd3", " 3：无论无何都不允许添加同一BUFF",
                    unBuffID, DGlobalGame.INVALID_UID, unUidBeAffected, _ => true);
            default:
                return false;
        }
    }

    private bool __Check(string name, string text, uint unBuffID, uint adderFilter, uint unUidBeAffected, Func<CBuff, bool> refuses)
    {
        var holder = m_battleField.GetEntityManager()?.GetEntity(unUidBeAffected);
        if (holder?.GetPart(CBuffPart.PART_ID) is not CBuffPart part) return false;
        part.GetBuffQty(unBuffID, DGlobalGame.INVALID_LEVEL, adderFilter, out var list, 1);
        foreach (var buff in list)
        {
            if (refuses(buff))
            {
                m_battleField.Log(0, name + text, 1);
                return false;
            }
        }
        return true;
    }
}
