using System.Diagnostics;
using BattleInterface;
using Zorv.Battle;

namespace Zorv.Game;

/// <summary>
/// Plays a battle file through the battle processor with its battle thread, the way the scripts
/// drive it: the content handed over, the battle created with its player, one frame of commands
/// per update (a frame without commands is sent with an empty one), then a frame that closes the
/// last and the battle's destruction; each update delivers the battle's reports to a handler that
/// counts them by kind and keeps the final game-over report's values.
/// </summary>
public static class SampleBattle
{
    /// <summary>How long the main loop waits for the battle to end after its last frame was sent.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    public static SampleBattleResult Run(SampleBattleFile file, SampleBattleContent content, IBattleFieldFactory module, TimeSpan? limit = null)
    {
        var result = new SampleBattleResult();
        var sink = new Handler(result, file.BattleId);
        var processor = new CBattleProcessor(module);
        var clock = Stopwatch.StartNew();
        processor.Create(true);
        try
        {
            processor.SetBattleEventSink(sink);
            processor.SetScheme(content.Scheme);
            processor.SetFileManager(content.AIFiles);
            processor.SetMapBlock(file.World, content.Map);
            processor.CreateBattle(new BuildFieldContext
            {
                BattleRoomID = file.Room,
                WorldID = file.World,
                FieldID = file.BattleId,
                FieldNo = file.FieldNo,
                RandSeed = file.Seed,
                MasterID = file.Master,
            }, true);
            if (!processor.IsBattleExist(file.BattleId))
            {
                result.Failure = $"battle {file.BattleId} was not created (see the log)";
                return result;
            }
            processor.AddPlayer(new BattlePlayerContext
            {
                nWorld = file.World,
                nRoomID = file.Room,
                nBattleID = file.BattleId,
                nCastleID = file.FieldNo,
                dbid = file.Master,
            });

            int closing = file.LastFrame + 1;
            for (int frame = 1; frame <= closing; frame++)
            {
                IReadOnlyList<IFrameCommandContext> commands = file.CommandsOf(frame);
                if (commands.Count == 0) processor.AddBattleCommand(file.World, file.Room, file.BattleId, frame, new EmptyFrameContext());
                foreach (IFrameCommandContext command in commands)
                    processor.AddBattleCommand(file.World, file.Room, file.BattleId, frame, command);
                processor.OnUpdate();
            }
            result.FramesSent = closing;
            processor.DestroyBattle(new DestroyFieldContext { BattleRoomID = file.Room, WorldID = file.World, FieldID = file.BattleId });

            var deadline = Stopwatch.StartNew();
            TimeSpan wait = limit ?? DefaultLimit;
            while (!result.Destroyed)
            {
                if (deadline.Elapsed > wait)
                {
                    result.Failure = FormattableString.Invariant($"the battle did not end within {wait.TotalSeconds:F0} s");
                    break;
                }
                int before = sink.Delivered;
                processor.OnUpdate();
                // only an update that found nothing waits for the battle thread
                if (sink.Delivered == before && !result.Destroyed) Thread.Sleep(1);
            }
        }
        finally
        {
            processor.DestroyAllBattleImmediately();
            processor.Release();
            result.Elapsed = clock.Elapsed;
        }
        if (result.Failure == null && result.Digest == null) result.Failure = "the battle ended without a final game-over report";
        return result;
    }

    /// <summary>The kind of a report: its record's name without "ReportContext".</summary>
    public static string KindOf(ReportContext report)
    {
        string name = report.GetType().Name;
        return name.EndsWith("ReportContext", StringComparison.Ordinal) ? name[..^"ReportContext".Length] : name;
    }

    /// <summary>The scripts' handler: reports are read during the call only, for they go back to their pool after it.</summary>
    private sealed class Handler(SampleBattleResult result, uint battleId) : IBattleEventSinkEx
    {
        private readonly Dictionary<Type, string> m_kinds = new();
        public int Delivered;

        public void OnBattleEvent(uint nBattleID, ReportContext context)
        {
            if (nBattleID != battleId) return;
            Delivered++;
            if (!m_kinds.TryGetValue(context.GetType(), out string? kind))
                m_kinds[context.GetType()] = kind = KindOf(context);
            result.ReportsByKind[kind] = result.ReportsByKind.GetValueOrDefault(kind) + 1;
            switch (context)
            {
                // A later time-out ends the battle again with a report of its own: the first one is the result.
                case GameOverReportContext over when over.realOver == 1 && result.FinalReports++ == 0:
                    result.Winner = over.Winner;
                    result.WinnerCastleId = over.WinnerCastleId;
                    result.GameOverType = over.gameOverType;
                    result.GameOverFrame = over.curFrameNo;
                    result.Digest = over.md5;
                    break;
                case LogReportContext log when log.Level >= 2:
                    result.Errors.Add(log.Content ?? "");
                    break;
            }
        }

        public void OnBattleCreated(uint nBattleID, BattleID battleID) { if (nBattleID == battleId) result.Created = true; }

        public void OnBattleDestroy(uint nBattleID) { if (nBattleID == battleId) result.Destroyed = true; }

        public void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo) { if (nBattleID == battleId) result.PlayersAdded++; }
    }
}
