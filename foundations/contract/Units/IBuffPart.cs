using BattleCommon;

namespace BattleInterface;

/// <summary>An entity's buffs (part id 2).</summary>
public interface IBuffPart : IEntityPart
{
    bool CanAdd(uint buffId, uint level, uint adderSid);

    /// <summary>Duration 0 takes the buff row's own duration.</summary>
    bool Add(uint buffId, uint level, uint adderSid, EnBuffAddType addType, uint duration, double attenuation);

    bool Remove(uint buffId, uint level, uint removerSid, EnBuffParamFlag flag);

    /// <summary>Level INVALID_LEVEL and adder INVALID_UID match any.</summary>
    bool IsExist(uint buffId, uint level, uint adderSid);

    void ReBuildBuffContext();
}
