using BattleInterface;
using FixedPoint;

namespace SkillService;

/// <summary>One bullet of a ranged use, re-timed each frame towards where its target is now.</summary>
public sealed class CBulletHandle
{
    private Skill? m_oSkill;
    internal Vector2 m_VecStartPos;
    internal Vector2 m_VecEndPos;
    internal Vector2 m_VecCurPos;

    public CBulletHandle(Skill? skill)
    {
        m_oSkill = skill;
    }

    // A handle kept for a later use is bound to that use's skill.
    internal void Bind(Skill? skill) => m_oSkill = skill;

    public Vector2 StartPos => m_VecStartPos;

    public Vector2 EndPos => m_VecEndPos;

    public Vector2 CurPos => m_VecCurPos;

    public void InitPos(Vector2 vecStart, Vector2 vecCur, Vector2 vecEnd)
    {
        m_VecStartPos = vecStart;
        m_VecCurPos = vecCur;
        m_VecEndPos = vecEnd;
    }

    /// <summary>Moves the bullet by the distance towards its end position, never past it.</summary>
    public void SetFlyCurPos(Fixed distance)
    {
        if (m_oSkill == null)
            return;
        m_VecCurPos = Skill.getPos(m_VecCurPos, m_VecEndPos, m_VecCurPos, distance, m_VecEndPos, true);
    }

    /// <summary>Advances one pass of nPassTime ms, takes the new end position and answers the ms left.</summary>
    public int FlyNeedTime(Fixed v, int nPassTime, Vector2 vecEndPos)
    {
        if (m_oSkill == null)
            return 0;
        Fixed step = v * (Fixed)nPassTime / (Fixed)1000;
        SetFlyCurPos(step);
        m_VecEndPos = vecEndPos;
        int d = Skill.getDistanceFixed(m_VecCurPos, m_VecEndPos).ToInt();
        return ((Fixed)d / v * (Fixed)1000).ToInt();
    }
}
