using basetools;
using basetools.DataCenterLite;
using ContentWriter;

namespace Foundations.Tests.Config;

/// <summary>
/// Damaged files as they may arrive in a bundle: loads never throw, and a failure always says why.
/// Seeded, so every run feeds the same corruptions.
/// </summary>
public class CorruptionTests
{
    private const int Rounds = 600;

    private static byte[] Corrupt(Random rnd, byte[] good, out bool mustFail)
    {
        var b = (byte[])good.Clone();
        mustFail = false;
        switch (rnd.Next(4))
        {
            case 0: // truncation: the file's last item loses its tail
                mustFail = true;
                return b[..rnd.Next(b.Length)];
            case 1: // flipped bytes anywhere
                for (int i = rnd.Next(1, 9); i > 0; i--)
                    b[rnd.Next(b.Length)] ^= (byte)rnd.Next(1, 256);
                return b;
            case 2: // a wrong count or length in the head or an index head
            {
                int[] at = { 8, 10, 14, 51 + 4, 51 + 8, 51 + 12 + 4, 51 + 12 + 8 };
                int pos = at[rnd.Next(at.Length)];
                uint v = (uint)rnd.NextInt64(0, 1L << 32);
                if (pos == 8)
                {
                    BitConverter.TryWriteBytes(b.AsSpan(8), (ushort)v);
                }
                else
                {
                    BitConverter.TryWriteBytes(b.AsSpan(pos), v);
                }
                return b;
            }
            default: // a wrong magic
                mustFail = true;
                b[rnd.Next(4)] ^= (byte)rnd.Next(1, 256);
                return b;
        }
    }

    [Fact]
    public void Corrupted_data_files_fail_cleanly_and_keep_the_earlier_records()
    {
        var rnd = new Random(20261226);
        var fs = ConfigFixture.BuildFileSystem();
        byte[] good = fs[ConfigFixture.HeroPath];
        var db = ConfigFixture.Open(fs);
        Assert.True(ConfigFixture.LoadHeroes(db), db.GetLastError());
        int failed = 0;

        for (int round = 0; round < Rounds; round++)
        {
            fs[ConfigFixture.HeroPath] = Corrupt(rnd, good, out bool mustFail);
            bool ok;
            try
            {
                ok = ConfigFixture.LoadHeroes(db);
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"round {round}: {ex}");
            }

            if (mustFail)
                Assert.False(ok, $"round {round}");
            if (!ok)
            {
                failed++;
                Assert.Contains("     Reason:", db.GetLastError());
                Assert.Contains(ConfigFixture.HeroPath, db.GetLastError());
            }

            // Whatever the last successful load built still answers without throwing.
            for (uint i = 0; i < db.GetFileRecordNums(0); i++)
                Assert.NotNull(db.GetRecordByIndex(0, i));
            _ = db.GetRecord(0, 0, new HeroIdx0 { iID = 30 });
            _ = db.GetRecord(0, 1, new HeroIdx1 { uKind = 2, iLevel = 5 });

            // Restore the good records before the next round.
            fs[ConfigFixture.HeroPath] = good;
            Assert.True(ConfigFixture.LoadHeroes(db), db.GetLastError());
        }
        Assert.True(failed > Rounds / 2, $"only {failed} of {Rounds} corruptions failed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Corrupted_data_set_documents_fail_cleanly(bool scramble)
    {
        var rnd = new Random(scramble ? 7 : 8);
        var fs = ConfigFixture.BuildFileSystem(scramble);
        byte[] good = fs[ConfigFixture.DataSet];
        int failed = 0;
        for (int round = 0; round < Rounds; round++)
        {
            fs[ConfigFixture.DataSet] = Corrupt(rnd, good, out bool mustFail);
            // A flipped byte in a plain XML declaration may leave a processing instruction that parses.
            mustFail &= scramble || fs[ConfigFixture.DataSet].Length < good.Length;
            var db = CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
            bool ok;
            try
            {
                ok = db.OpenDataSet(ConfigFixture.DataSet, ConfigFixture.BinDir, fs);
                if (ok)
                    _ = ConfigFixture.LoadHeroes(db);
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"round {round}: {ex}");
            }
            if (mustFail)
                Assert.False(ok, $"round {round}");
            if (!ok)
            {
                failed++;
                Assert.NotEmpty(db.GetLastError());
            }
        }
        Assert.True(failed > Rounds / 2, $"only {failed} of {Rounds} corruptions failed");
    }
}
