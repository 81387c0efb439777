/*
 * Answers typed look-ups of battle configuration rows from a database that is handed in. Create
 * must run first, as it stores the database and loads the tables listed in BattleTables.All.
 * Accessors ending in _0 or _1 fill a reusable key and search index 0 or 1 through Find, those
 * taking iIndex read by record position through At, and those ending in _nums return a record
 * count through Count. The row comes back untyped and is cast to the table's row class.
 */
using basetools.DataCenterLite;
using BattleInterface;
using SchemeTables;

/// <summary>
/// The battle configuration service over a database that has the battle data set open. After
/// <see cref="Create"/> the rows, indexes and comparers never change, so the main thread and the
/// battle thread share one scheme without a lock.
/// </summary>
public sealed class CBattleScheme : IBattleScheme
{
    /// <summary>
    /// Null until Create stores a database; until then look-ups give null and counts give 0.
    /// </summary>
    private IDataCenterLite? m_pDataCenter;

    // Search keys are per thread: two threads never fill the same key, and a look-up allocates nothing.
    [ThreadStatic] private static cfg_Card_idx0? t_keyCard;
    [ThreadStatic] private static cfg_CastlePos_idx0? t_keyCastlePos;
    [ThreadStatic] private static cfg_CastleTroops_idx0? t_keyCastleTroops;
    [ThreadStatic] private static cfg_Monster_idx0? t_keyMonster0;
    [ThreadStatic] private static cfg_Monster_idx1? t_keyMonster1;
    [ThreadStatic] private static cfg_Effect_idx0? t_keyEffect;
    [ThreadStatic] private static cfg_Buff_idx0? t_keyBuff;
    [ThreadStatic] private static cfg_Skill_idx0? t_keySkill;
    [ThreadStatic] private static cfg_Particle_idx0? t_keyParticle;
    [ThreadStatic] private static cfg_Sound_idx0? t_keySound;
    [ThreadStatic] private static cfg_Trap_idx0? t_keyTrap;
    [ThreadStatic] private static cfg_Talent_idx0? t_keyTalent;
    [ThreadStatic] private static cfg_HeroTalent_idx0? t_keyHeroTalent;

    public CBattleScheme()
    {
    }

    /// <summary>
    /// Loads the 24 tables in file-id order. Stops at the first table that does not load and
    /// returns false; the tables before it stay loaded and the database's last error says why.
    /// </summary>
    public bool Create(IDataCenterLite pDataCenter)
    {
        // A null argument is refused before the field is touched, so a database stored earlier
        // stays in use.
        if (pDataCenter == null)
            return false;
        // Stored before loading, so after a failed load the accessors still go to this database,
        // with only some of the tables in it.
        m_pDataCenter = pDataCenter;
        foreach (var table in BattleTables.All)
        {
            // Each table gets a new row object, keys and comparers. Keys and comparers come in
            // index order, which the index numbers 0 and 1 passed to Find rely on.
            if (!pDataCenter.LoadData(table.FileId, table.NewRow(), table.NewKeys(), table.NewComparers()))
                return false;
        }
        return true;
    }

    public cfg_Card? Card_0(int iCardID)
    {
        // A [ThreadStatic] field starts as null on each thread, and an initialiser would run on
        // one thread only, so the key is made on a thread's first call. Later calls refill the
        // same object, so nothing may hold on to it between calls.
        var key = t_keyCard ??= new cfg_Card_idx0();
        key.iCardID = iCardID;
        return (cfg_Card?)Find(cfg_Card.Table.FileId, 0, key);
    }

    public cfg_CastlePos? CastlePos_0(int mapID, int castleID)
    {
        // Both parts must be set on every call, because the reused key still holds the values of
        // the previous look-up.
        var key = t_keyCastlePos ??= new cfg_CastlePos_idx0();
        key.mapID = mapID;
        key.castleID = castleID;
        return (cfg_CastlePos?)Find(cfg_CastlePos.Table.FileId, 0, key);
    }

    /// <summary>
    /// iIndex is a record position, not an id: loop from 0 to CastleTroops_nums() - 1 to visit the
    /// rows, and use CastleTroops_0 to search by id.
    /// </summary>
    public cfg_CastleTroops? CastleTroops(int iIndex) => (cfg_CastleTroops?)At(cfg_CastleTroops.Table.FileId, iIndex);

    public int CastleTroops_nums() => Count(cfg_CastleTroops.Table.FileId);

    public cfg_CastleTroops? CastleTroops_0(int id)
    {
        var key = t_keyCastleTroops ??= new cfg_CastleTroops_idx0();
        key.id = id;
        return (cfg_CastleTroops?)Find(cfg_CastleTroops.Table.FileId, 0, key);
    }

    /// <summary>
    /// Rows of this table are reached by position only; the class has no keyed look-up for them.
    /// </summary>
    public cfg_CastleMonster? CastleMonster(int iIndex) => (cfg_CastleMonster?)At(cfg_CastleMonster.Table.FileId, iIndex);

    public int CastleMonster_nums() => Count(cfg_CastleMonster.Table.FileId);

    public cfg_Monster? Monster_0(int id)
    {
        var key = t_keyMonster0 ??= new cfg_Monster_idx0();
        key.id = id;
        return (cfg_Monster?)Find(cfg_Monster.Table.FileId, 0, key);
    }

    public cfg_Monster? Monster_1(int groupId, int groupLevel)
    {
        // The key class has to match the index number given to Find: cfg_Monster_idx1 goes with 1,
        // and Monster_0 keeps a separate key for index 0.
        var key = t_keyMonster1 ??= new cfg_Monster_idx1();
        key.groupId = groupId;
        key.groupLevel = groupLevel;
        return (cfg_Monster?)Find(cfg_Monster.Table.FileId, 1, key);
    }

    public cfg_Effect? Effect(int iIndex) => (cfg_Effect?)At(cfg_Effect.Table.FileId, iIndex);

    public int Effect_nums() => Count(cfg_Effect.Table.FileId);

    public cfg_Effect? Effect_0(uint nEffectID)
    {
        var key = t_keyEffect ??= new cfg_Effect_idx0();
        key.nEffectID = nEffectID;
        return (cfg_Effect?)Find(cfg_Effect.Table.FileId, 0, key);
    }

    /// <summary>
    /// Id and level together identify a buff row, so each level of a buff is looked up as a row of
    /// its own.
    /// </summary>
    public cfg_Buff? Buff_0(uint unBuffID, uint unBuffLevel)
    {
        var key = t_keyBuff ??= new cfg_Buff_idx0();
        key.unBuffID = unBuffID;
        key.unBuffLevel = unBuffLevel;
        return (cfg_Buff?)Find(cfg_Buff.Table.FileId, 0, key);
    }

    public cfg_Skill? Skill_0(uint nSkillID)
    {
        var key = t_keySkill ??= new cfg_Skill_idx0();
        key.nSkillID = nSkillID;
        return (cfg_Skill?)Find(cfg_Skill.Table.FileId, 0, key);
    }

    public cfg_Particle? Particle_0(uint nParticleID)
    {
        var key = t_keyParticle ??= new cfg_Particle_idx0();
        key.nParticleID = nParticleID;
        return (cfg_Particle?)Find(cfg_Particle.Table.FileId, 0, key);
    }

    public cfg_Sound? Sound_0(uint nSoundID)
    {
        var key = t_keySound ??= new cfg_Sound_idx0();
        key.nSoundID = nSoundID;
        return (cfg_Sound?)Find(cfg_Sound.Table.FileId, 0, key);
    }

    public cfg_Trap? Trap_0(uint nTrapID)
    {
        var key = t_keyTrap ??= new cfg_Trap_idx0();
        key.nTrapID = nTrapID;
        return (cfg_Trap?)Find(cfg_Trap.Table.FileId, 0, key);
    }

    public cfg_Talent? Talent_0(uint uiTalentId, uint uiTalentLevel)
    {
        var key = t_keyTalent ??= new cfg_Talent_idx0();
        key.uiTalentId = uiTalentId;
        key.uiTalentLevel = uiTalentLevel;
        return (cfg_Talent?)Find(cfg_Talent.Table.FileId, 0, key);
    }

    /// <summary>
    /// The key is unsigned despite the i prefix of its name, so the index orders it as a uint.
    /// </summary>
    public cfg_HeroTalent? HeroTalent_0(uint iGroupID)
    {
        var key = t_keyHeroTalent ??= new cfg_HeroTalent_idx0();
        key.iGroupID = iGroupID;
        return (cfg_HeroTalent?)Find(cfg_HeroTalent.Table.FileId, 0, key);
    }

    /// <summary>
    /// The keyed accessors all end here. The caller must cast the result to the row class of the
    /// same iFileID, since a row of another class makes the cast throw.
    /// </summary>
    private IDataObj? Find(int iFileID, int iIndexID, IIndexObj pKey) => m_pDataCenter?.GetRecord(iFileID, iIndexID, pKey);

    // A negative number passes as a large unsigned one and finds nothing, like one past the end.
    private IDataObj? At(int iFileID, int iIndex) => m_pDataCenter?.GetRecordByIndex(iFileID, unchecked((uint)iIndex));

    /// <summary>
    /// Returning 0 when there is no database lets a loop over the records end at once.
    /// </summary>
    private int Count(int iFileID) => m_pDataCenter?.GetFileRecordNums(iFileID) ?? 0;
}
