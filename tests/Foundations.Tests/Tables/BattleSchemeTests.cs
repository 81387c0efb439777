/*
 * Takes table rows through the whole path, from BattleSchemeWriter and DataSetWriter into an
 * in-memory file system, through CDataCenterLite, to the typed lookups of CBattleScheme.
 * SchemeFixture supplies the sample rows and a loaded Sample, which several tests share and only
 * read; tests that need damaged or special data build their own rows, files and database. Create
 * must run before lookups return rows; when it fails midway, the tables read so far still answer.
 */
using basetools.DataCenterLite;
using ContentWriter;
using SchemeTables;

namespace Foundations.Tests.Tables;

public class BattleSchemeTests
{
    /// <summary>
    /// Finds the table's file id from the row type, then reads by position, so the result is in
    /// record order. T must be the row type of a registered table.
    /// </summary>
    private static T[] Rows<T>(CDataCenterLite db) where T : class
    {
        int id = BattleTables.ByRowType(typeof(T))!.FileId;
        return Enumerable.Range(0, db.GetFileRecordNums(id)).Select(i => (T)db.GetRecordByIndex(id, (uint)i)!).ToArray();
    }

    [Fact]
    public void SampleSetLoadsAndEveryTypedLookupFindsEachRow()
    {
        var (s, db) = SchemeFixture.Sample;
        var source = SchemeFixture.SampleRows();
        // Row counts are compared first, since the lookup loops below run over loaded rows and
        // several would pass silently if their table came back empty.
        foreach (var t in BattleTables.All)
            Assert.True(source[t.FileId].Count == db.GetFileRecordNums(t.FileId), t.Name);

        var cards = Rows<cfg_Card>(db);
        Assert.NotEmpty(cards);
        // Assert.Same asks for the same object, not equal content, so a lookup must hand out the
        // loaded row itself, and the sample keys must be unique.
        foreach (var r in cards) Assert.Same(r, s.Card_0(r.iCardID));
        foreach (var r in Rows<cfg_CastlePos>(db)) Assert.Same(r, s.CastlePos_0(r.mapID, r.castleID));

        var troops = Rows<cfg_CastleTroops>(db);
        Assert.Equal(troops.Length, s.CastleTroops_nums());
        for (int i = 0; i < troops.Length; i++)
        {
            Assert.Same(troops[i], s.CastleTroops(i));
            Assert.Same(troops[i], s.CastleTroops_0(troops[i].id));
        }

        var placements = Rows<cfg_CastleMonster>(db);
        Assert.Equal(placements.Length, s.CastleMonster_nums());
        for (int i = 0; i < placements.Length; i++) Assert.Same(placements[i], s.CastleMonster(i));

        foreach (var r in Rows<cfg_Monster>(db))
        {
            Assert.Same(r, s.Monster_0(r.id));
            // Only the key is compared here: monsters may share a group and level, and the lookup
            // may then return another of them than r.
            var byGroup = s.Monster_1(r.groupId, r.groupLevel)!;
            Assert.Equal((r.groupId, r.groupLevel), (byGroup.groupId, byGroup.groupLevel));
        }

        var effects = Rows<cfg_Effect>(db);
        Assert.Equal(effects.Length, s.Effect_nums());
        for (int i = 0; i < effects.Length; i++)
        {
            Assert.Same(effects[i], s.Effect(i));
            Assert.Same(effects[i], s.Effect_0(effects[i].nEffectID));
        }

        foreach (var r in Rows<cfg_Buff>(db)) Assert.Same(r, s.Buff_0(r.unBuffID, r.unBuffLevel));
        foreach (var r in Rows<cfg_Skill>(db)) Assert.Same(r, s.Skill_0(r.nSkillID));
        foreach (var r in Rows<cfg_Particle>(db)) Assert.Same(r, s.Particle_0(r.nParticleID));
        foreach (var r in Rows<cfg_Sound>(db)) Assert.Same(r, s.Sound_0(r.nSoundID));
        foreach (var r in Rows<cfg_Trap>(db)) Assert.Same(r, s.Trap_0(r.nTrapID));
        foreach (var r in Rows<cfg_Talent>(db)) Assert.Same(r, s.Talent_0(r.uiTalentId, r.uiTalentLevel));
        foreach (var r in Rows<cfg_HeroTalent>(db)) Assert.Same(r, s.HeroTalent_0(r.iGroupID));
    }

    // What the writer wrote is what the reader reads, for every field of every table.
    [Fact]
    public void SampleRowsLoadBackFieldForField()
    {
        var (_, db) = SchemeFixture.Sample;
        var source = SchemeFixture.SampleRows();
        foreach (var t in BattleTables.All)
        {
            for (int r = 0; r < source[t.FileId].Count; r++)
            {
                var loaded = db.GetRecordByIndex(t.FileId, (uint)r)!;
                for (int f = 0; f < t.Fields.Count; f++)
                    Assert.True(SameValue(t.GetValue(source[t.FileId][r], f), t.GetValue(loaded, f)), $"{t.Name} row {r} {t.Fields[f].Name}");
            }
        }
        var achievement = Rows<cfg_Achievements>(db)[0];
        Assert.Equal(3, achievement.arrGoodsID.Length);
        Assert.Equal(3, achievement.arrGoodsNum.Length);
        var card = SchemeFixture.Sample.Scheme.Card_0(201)!;
        Assert.NotNull(card.strInteractiveType);
        Assert.Empty(card.strInteractiveType);
        Assert.Equal(string.Empty, card.OffSet);
    }

    /// <summary>
    /// Equals on arrays compares references, so arrays are compared element by element, in order;
    /// floats must match exactly. Other values fall through to Equals, which also returns false
    /// when the types differ.
    /// </summary>
    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (int[] x, int[] y) => x.SequenceEqual(y),
        (uint[] x, uint[] y) => x.SequenceEqual(y),
        (float[] x, float[] y) => x.SequenceEqual(y),
        _ => a.Equals(b),
    };

    // The sample battle must hang together: whatever one table names must exist in the other.
    [Fact]
    public void SampleContentReferencesResolve()
    {
        var (s, db) = SchemeFixture.Sample;
        var monsters = Rows<cfg_Monster>(db);
        foreach (var c in Rows<cfg_Card>(db))
        {
            // iType decides which table a card points into: 2 reads iSkillID, other types read
            // iCreatureID, and type 5 also needs a talent group whose talents exist at level 1.
            if (c.iType == 2)
                Assert.True(s.Skill_0((uint)c.iSkillID) != null, $"card {c.iCardID} skill");
            else
                Assert.True(s.Monster_0(c.iCreatureID) != null, $"card {c.iCardID} creature");
            if (c.iType == 5)
            {
                var talents = s.HeroTalent_0((uint)c.iGroupID);
                Assert.True(talents != null, $"hero card {c.iCardID} talents");
                foreach (uint id in talents.arrTalentId)
                    Assert.True(s.Talent_0(id, 1) != null, $"talent {id}");
            }
        }
        foreach (var m in monsters)
        {
            foreach (uint sk in m.skill) Assert.True(s.Skill_0(sk) != null, $"monster {m.id} skill {sk}");
            // buff and buffLv are parallel lists joined by '#', paired by position: "7#8" with
            // "1#2" looks up (7, 1) and (8, 2). RemoveEmptyEntries makes an empty text yield no
            // pairs, so a monster without buffs passes.
            foreach (var (id, lv) in m.buff.Split('#', StringSplitOptions.RemoveEmptyEntries).Zip(m.buffLv.Split('#', StringSplitOptions.RemoveEmptyEntries)))
                Assert.True(s.Buff_0(uint.Parse(id), uint.Parse(lv)) != null, $"monster {m.id} buff {id}");
            foreach (uint p in m.bornEffect.Concat(m.dieEffectID)) Assert.True(s.Particle_0(p) != null, $"monster {m.id} particle {p}");
            // A sound id of 0 means none and is skipped; the particle lists above get no such
            // exception, so a 0 there would have to exist as a particle.
            foreach (uint snd in new[] { m.bornSoundID, m.dieSoundID }.Where(x => x != 0)) Assert.True(s.Sound_0(snd) != null, $"sound {snd}");
        }
        foreach (var sk in Rows<cfg_Skill>(db))
        {
            // nBuffLevels is read by the index of nBuffIDs, so a shorter level list stops the test
            // with an index error. The two other companion lists are checked for equal length
            // afterwards.
            for (int i = 0; i < sk.nBuffIDs.Length; i++)
                Assert.True(s.Buff_0(sk.nBuffIDs[i], (uint)sk.nBuffLevels[i]) != null, $"skill {sk.nSkillID} buff {sk.nBuffIDs[i]}");
            Assert.True(sk.nBuffIDs.Length == sk.nBuffTargetTypes.Length && sk.nBuffIDs.Length == sk.nBuffIsContainSelf.Length, $"skill {sk.nSkillID} buff lists");
            if (sk.nTrap != 0) Assert.True(s.Trap_0((uint)sk.nTrap) != null, $"skill {sk.nSkillID} trap");
            // The length of nMonsterID picks the lookup: one entry is a monster id, two are a
            // group and a level. Other lengths are not looked up.
            if (sk.nMonsterID.Length == 1) Assert.True(s.Monster_0((int)sk.nMonsterID[0]) != null);
            if (sk.nMonsterID.Length == 2) Assert.True(s.Monster_1((int)sk.nMonsterID[0], (int)sk.nMonsterID[1]) != null);
            foreach (uint p in new[] { sk.nAttackEffect, sk.nFlyEffect, sk.nExplodeEffect }.Where(x => x != 0))
                Assert.True(s.Particle_0(p) != null, $"skill {sk.nSkillID} particle {p}");
        }
        foreach (var b in Rows<cfg_Buff>(db))
            foreach (uint e in b.effectParam) Assert.True(s.Effect_0(e) != null, $"buff {b.unBuffID} effect {e}");
        foreach (var t in Rows<cfg_Trap>(db))
            foreach (uint b in t.nBuffIDs) Assert.True(s.Buff_0(b, 1) != null, $"trap {t.nTrapID} buff {b}");
        foreach (var t in Rows<cfg_Talent>(db)) Assert.True(s.Buff_0(t.uiBuffId, t.uiBuffLevel) != null, $"talent {t.uiTalentId} buff");
        foreach (var t in Rows<cfg_CastleTroops>(db))
            Assert.Contains(Rows<cfg_CastleMonster>(db), p => p.groupid == t.groupid);
        foreach (var p in Rows<cfg_CastleMonster>(db)) Assert.True(s.Monster_0(p.monsterid) != null, $"placement monster {p.monsterid}");
        Assert.NotNull(s.Buff_0(30009, 1)); // the speed-up buff of the battle's end
        Assert.NotNull(s.CastlePos_0(1, 1));

        // Every kind of unit the sample battle needs is there.
        Assert.Contains(monsters, m => (m.Class & 4) != 0);                    // base
        // Class is tested as bit flags. Masking with 6 and requiring 2 means the 2 bit set and the
        // 4 bit clear, so Class 2 passes while 6, which carries the base bit, does not.
        Assert.Contains(monsters, m => (m.Class & 6) == 2 && m.skill.Length > 0); // building that fights
        Assert.Contains(monsters, m => m.movetype == 2);                       // flying
        // The null-forgiving access relies on the monster loop above, which has already proved
        // that these skills exist.
        Assert.Contains(monsters, m => (m.Class & 1) != 0 && m.skill.Any(k => s.Skill_0(k)!.nAttackType == 1)); // ranged
        Assert.Contains(monsters, m => (m.Class & 1) != 0 && m.skill.Any(k => s.Skill_0(k)!.nAttackType == 2)); // melee
    }

    /// <summary>
    /// Tables load in file id order and Create stops at the first failure: with file 12 gone, ids 0
    /// to 11 hold their full row counts and 12 onwards report 0. BattleTables.All is indexed by
    /// file id here, so its order must follow the ids.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(23)]
    public void MissingTableFileLoadsTheTablesBeforeItThenFails(int missing)
    {
        var fs = SchemeFixture.Files(SchemeFixture.SampleRows());
        var db = SchemeFixture.Open(fs);
        string file = BattleSchemeWriter.BinFileName(BattleTables.All[missing]);
        Assert.True(fs.Remove(file));

        Assert.False(new CBattleScheme().Create(db));
        Assert.Contains(file, db.GetLastError());
        var source = SchemeFixture.SampleRows();
        foreach (var t in BattleTables.All)
        {
            int expected = t.FileId < missing ? source[t.FileId].Count : 0;
            Assert.True(expected == db.GetFileRecordNums(t.FileId), $"{t.Name}: {db.GetFileRecordNums(t.FileId)} rows");
        }
    }

    [Fact]
    public void DataSetWithoutTheLastFileFailsAfterLoadingTheOthers()
    {
        var contents = BattleSchemeWriter.Contents(SchemeFixture.SampleRows());
        // Here the data set itself does not list file 23, unlike the test above, where a listed
        // file is gone. The error therefore gives the id, and tables loaded before the failure
        // remain usable.
        contents.RemoveAt(23);
        var db = SchemeFixture.Open(new MemoryFileSystem(DataSetWriter.Build(BattleTables.DataSetName, contents)));
        var scheme = new CBattleScheme();
        Assert.False(scheme.Create(db));
        Assert.Contains("iFileID=23", db.GetLastError());
        Assert.NotNull(scheme.Card_0(101));
        Assert.NotNull(scheme.HeroTalent_0(5));
    }

    [Fact]
    public void KeyedLookupsHonourSignednessAndMissAbsentKeys()
    {
        var rows = SchemeFixture.EmptyRows();
        // The list index is the file id. Keys go in unsorted, so lookups depend on an index sorted
        // as the field's type demands: signed order here is int.MinValue, -5, 7, whereas unsigned
        // order would put 7 first.
        rows[1].AddRange(new[] { new cfg_Card { iCardID = 7 }, new cfg_Card { iCardID = -5 }, new cfg_Card { iCardID = int.MinValue } });
        rows[5].AddRange(new[] { new cfg_CastlePos { mapID = 2, castleID = 1 }, new cfg_CastlePos { mapID = 1, castleID = 9 } });
        rows[6].AddRange(new[] { new cfg_CastleTroops { id = 30 }, new cfg_CastleTroops { id = 10 } });
        rows[8].AddRange(new[]
        {
            new cfg_Monster { id = 1, groupId = 4, groupLevel = 1 },
            new cfg_Monster { id = 2, groupId = 4, groupLevel = 1 },
            new cfg_Monster { id = 3, groupId = 4, groupLevel = 1 },
            new cfg_Monster { id = 4, groupId = 4, groupLevel = 2 },
        });
        // Unsigned order is 1, 0x80000000, uint.MaxValue; taken as signed, the last two would be
        // negative and come before 1.
        rows[10].AddRange(new[] { new cfg_Effect { nEffectID = uint.MaxValue }, new cfg_Effect { nEffectID = 1 }, new cfg_Effect { nEffectID = 0x80000000 } });
        // A two-part key sorts by id, then level: (5, 2), (5, 10), (6, 0). Asking for (5, 3) falls
        // between two real entries and has to give null.
        rows[11].AddRange(new[] { new cfg_Buff { unBuffID = 5, unBuffLevel = 10 }, new cfg_Buff { unBuffID = 6, unBuffLevel = 0 }, new cfg_Buff { unBuffID = 5, unBuffLevel = 2 } });
        rows[21].AddRange(new[] { new cfg_Talent { uiTalentId = 0x80000001, uiTalentLevel = 1 }, new cfg_Talent { uiTalentId = 3, uiTalentLevel = 1 } });
        var (s, _) = SchemeFixture.Load(rows);

        Assert.Equal(-5, s.Card_0(-5)!.iCardID);
        Assert.Equal(int.MinValue, s.Card_0(int.MinValue)!.iCardID);
        Assert.Null(s.Card_0(8));
        Assert.Null(s.Card_0(-6));
        Assert.Null(s.Card_0(int.MaxValue));
        Assert.Null(s.CastlePos_0(1, 1));   // the castle exists, but under another map
        Assert.NotNull(s.CastlePos_0(2, 1));
        Assert.Equal(uint.MaxValue, s.Effect_0(uint.MaxValue)!.nEffectID);
        Assert.Equal(0x80000000u, s.Effect_0(0x80000000)!.nEffectID);
        Assert.Null(s.Effect_0(0x7FFFFFFF));
        Assert.Equal(2u, s.Buff_0(5, 2)!.unBuffLevel);
        Assert.Equal(10u, s.Buff_0(5, 10)!.unBuffLevel);
        Assert.NotNull(s.Buff_0(6, 0));
        Assert.Null(s.Buff_0(5, 3));
        Assert.Equal(0x80000001u, s.Talent_0(0x80000001, 1)!.uiTalentId);
        Assert.Null(s.Talent_0(0x80000001, 2));
        Assert.Null(s.Monster_1(4, 3));      // the group exists at other levels
        Assert.Null(s.Monster_1(5, 1));
        Assert.Equal(4, s.Monster_1(4, 2)!.id);
        // Several rows share (4, 1): the entry the bisection meets first, which is the middle one here.
        Assert.Equal(2, s.Monster_1(4, 1)!.id);
        Assert.Null(s.Skill_0(1));          // an empty table
        Assert.Equal(0, s.CastleMonster_nums());
        Assert.Null(s.CastleMonster(0));

        Assert.Equal(2, s.CastleTroops_nums());
        Assert.Equal(30, s.CastleTroops(0)!.id);   // record order, not key order
        Assert.Equal(10, s.CastleTroops(1)!.id);
        Assert.Null(s.CastleTroops(-1));
        Assert.Null(s.CastleTroops(2));
        Assert.Null(s.CastleTroops(int.MinValue));
        Assert.Same(s.CastleTroops(1), s.CastleTroops_0(10));
    }

    [Fact]
    public void MonsterFileWithOnlyItsFirstIndexLoadsAndFindsNothingByGroup()
    {
        var rows = SchemeFixture.SampleRows();
        var contents = BattleSchemeWriter.Contents(rows);
        var monster = contents[8];
        var def = BattleSchemeWriter.FileDef(cfg_Monster.Table);
        contents[8] = new DataFileContent(new DataFileDef
        {
            FileId = def.FileId,
            BinFileName = def.BinFileName,
            Record = def.Record,
            Indexes = new[] { def.Indexes[0] },
            LittleEndian = def.LittleEndian,
            Utf8 = def.Utf8,
        }, monster.Rows);
        var db = SchemeFixture.Open(new MemoryFileSystem(DataSetWriter.Build(BattleTables.DataSetName, contents)));
        var s = new CBattleScheme();
        // A missing second index does not make the load fail; the lookup by group then finds
        // nothing, while the lookup by id still works.
        Assert.True(s.Create(db), db.GetLastError());
        Assert.NotNull(s.Monster_0(1001));
        Assert.Null(s.Monster_1(1001, 1));
    }

    // The main thread and the battle thread look up different castles at the same time.
    [Fact]
    public void ConcurrentLookupsEachGetTheirOwnRow()
    {
        var (s, _) = SchemeFixture.Sample;
        var failures = 0;
        // The barrier releases both threads together so that their loops overlap. They ask for
        // neighbouring keys, castle 1 or 2 and level 1 or 2 of buff 40001, so a key or result held
        // in shared state could show up as the other thread's row.
        var start = new Barrier(2);
        void Run(int castle, uint buff, uint level)
        {
            start.SignalAndWait();
            for (int i = 0; i < 20000; i++)
            {
                var pos = s.CastlePos_0(1, castle);
                var b = s.Buff_0(buff, level);
                // A null row counts as a failure too: a null b makes the level comparison unequal,
                // so b.unBuffID is read only when b exists.
                if (pos?.castleID != castle || b?.unBuffLevel != level || b.unBuffID != buff)
                    Interlocked.Increment(ref failures);
            }
        }
        var a = new Thread(() => Run(1, 40001, 1));
        var c = new Thread(() => Run(2, 40001, 2));
        a.Start();
        c.Start();
        a.Join();
        c.Join();
        Assert.Equal(0, failures);
    }

    /// <summary>
    /// A scheme that never loaded behaves as if its tables were empty: null from lookups and 0 as
    /// count, with no exception.
    /// </summary>
    [Fact]
    public void CreateWithoutADatabaseFailsAndLookupsFindNothing()
    {
        var s = new CBattleScheme();
        Assert.False(s.Create(null!));
        Assert.Null(s.Card_0(101));
        Assert.Equal(0, s.Effect_nums());
        Assert.Null(s.Effect(0));
    }
}
