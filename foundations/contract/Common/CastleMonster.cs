namespace BattleCommon;

/// <summary>One monster placement of a castle garrison, made from one castle monster row.</summary>
public class CastleMonster
{
    private int m_nGroupId;
    private int m_nBoss;

    // The placement's group is the key of the field's map; the record itself only takes it.
    public int groupid { set => m_nGroupId = value; }

    public int monsterid { get; set; }

    // Boss marker from the row; nothing in the battle reads it.
    public int boss { set => m_nBoss = value; }

    public int posX { get; set; }

    public int posY { get; set; }

    public int angle { get; set; }
}
