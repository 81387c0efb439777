using BattleInterface;

namespace SkillService;

// The storage a use keeps for the next use of the same instance: arrays, lists, bullet handles
// and the drained records the damage handler gave back. Whatever is taken from here is set in
// full before it is read.
public sealed partial class CSkillInstance
{
    private sealed class Spare
    {
        public uint[]? Victims;
        public Vector2[]? Points;
        public bool[]? Finished;
        public int[]? FlyTimes;
        public readonly List<int> ArriveTimes = new();
        public readonly List<CBulletHandle> Bullets = new();
        private readonly List<CBulletHandle> m_handles = new();
        public readonly Stack<DamageReport> Damages = new();
        public readonly Stack<BuffReport> Buffs = new();
        public readonly Stack<ThrowReport> Throws = new();
        // Scratch of one area hit, empty between hits.
        public readonly List<IMapUnit> Units = new();
        public readonly List<IMapUnit> Units2 = new();
        public readonly List<(IEntity entity, bool extra)> Picks = new();
        public readonly List<IEntity> Hit = new();
        public readonly List<IMapUnit> MainTable = new();
        public readonly List<IMapUnit> ExtraTable = new();
        public readonly HashSet<uint> MainSids = new();
        public readonly HashSet<uint> ExtraSids = new();

        /// <summary>The copy of source in the kept array when it has the length, else in a new one.</summary>
        public T[] Copy<T>(ref T[]? kept, T[] source)
        {
            if (kept == null || kept.Length != source.Length)
                kept = new T[source.Length];
            Array.Copy(source, kept, source.Length);
            return kept;
        }

        /// <summary>The victim list of a use without victims: the one id 0.</summary>
        public uint[] NoVictim()
        {
            if (Victims == null || Victims.Length != 1)
                Victims = new uint[1];
            Victims[0] = 0;
            return Victims;
        }

        public T[] Cleared<T>(ref T[]? kept, int length)
        {
            if (kept == null || kept.Length != length)
                kept = new T[length];
            else
                Array.Clear(kept);
            return kept;
        }

        /// <summary>Bullet i of the use; its positions are set by the caller.</summary>
        public CBulletHandle Bullet(Skill skill, int i)
        {
            if (i == m_handles.Count)
                m_handles.Add(new CBulletHandle(skill));
            CBulletHandle handle = m_handles[i];
            handle.Bind(skill);
            return handle;
        }

        /// <summary>Lets go of what the last battle's objects were reached through.</summary>
        public void Forget()
        {
            Bullets.Clear();
            foreach (CBulletHandle handle in m_handles)
                handle.Bind(null);
            foreach (DamageReport report in Damages)
                Clear(report);
            foreach (BuffReport report in Buffs)
                Clear(report);
        }

        /// <summary>A damage record waits, its level array made for these levels.</summary>
        public void ReadyDamage(int[]? levels)
        {
            if (Damages.Count > 0)
                return;
            var report = new DamageReport();
            report.BuffLevels = Levels(levels, null);
            Damages.Push(report);
        }

        /// <summary>At least count buff records wait, a new one's level array made for these levels.</summary>
        public void ReadyBuffs(int[]? levels, int count)
        {
            while (Buffs.Count < count)
            {
                var report = new BuffReport();
                report.BuffLevels = Levels(levels, null);
                Buffs.Push(report);
            }
        }

        public void ReadyThrow()
        {
            if (Throws.Count == 0)
                Throws.Push(new ThrowReport());
        }

        public DamageReport Damage()
        {
            if (!Damages.TryPop(out DamageReport? report))
                return new DamageReport();
            Clear(report);
            return report;
        }

        // The level array stays with the record for its next levels.
        private static void Clear(DamageReport report)
        {
            report.EntityID = 0;
            report.DamagePoint = 0;
            report.BuffIDs = null;
            report.BuffTargetTypes = null;
            report.MoveToPosition = default;
            report.MoveTime = -1;
            report.MoveType = 0;
        }

        public BuffReport Buff()
        {
            if (!Buffs.TryPop(out BuffReport? report))
                return new BuffReport();
            Clear(report);
            return report;
        }

        private static void Clear(BuffReport report)
        {
            report.EntityID = 0;
            report.BuffIDs = null;
            report.BuffTargetTypes = null;
        }

        /// <summary>The levels as a record carries them, written into the record's own array when it has the length.</summary>
        public static uint[]? Levels(int[]? levels, uint[]? own)
        {
            if (levels == null)
                return null;
            if (own == null || own.Length != levels.Length)
                own = new uint[levels.Length];
            for (int i = 0; i < levels.Length; i++)
                own[i] = unchecked((uint)levels[i]);
            return own;
        }

        public ThrowReport Throw()
        {
            if (!Throws.TryPop(out ThrowReport? report))
                return new ThrowReport();
            report.EffectID = 0;
            report.TargetID = 0;
            report.HitPosition = default;
            return report;
        }
    }
}
