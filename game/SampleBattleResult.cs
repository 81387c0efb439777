namespace Zorv.Game;

/// <summary>What the main loop saw of a battle played through the battle processor.</summary>
public sealed class SampleBattleResult
{
    /// <summary>Frames sent to the battle, the one that closes the last included.</summary>
    public int FramesSent { get; set; }

    /// <summary>Delivered reports by kind (the record's name without "ReportContext"), in name order.</summary>
    public SortedDictionary<string, int> ReportsByKind { get; } = new(StringComparer.Ordinal);

    public int Reports => ReportsByKind.Values.Sum();

    public bool Created { get; set; }
    public bool Destroyed { get; set; }
    public int PlayersAdded { get; set; }

    /// <summary>The first final game-over report's values; Digest stays null when the battle ended without one.</summary>
    public uint Winner { get; set; }
    public uint WinnerCastleId { get; set; }
    public int GameOverType { get; set; }
    public uint GameOverFrame { get; set; }
    public string? Digest { get; set; }

    /// <summary>Final game-over reports delivered: every time-out after the end fires one more.</summary>
    public int FinalReports { get; set; }

    /// <summary>Error lines the battle logged (level 2 log reports).</summary>
    public List<string> Errors { get; } = new();

    public TimeSpan Elapsed { get; set; }

    /// <summary>Why the run failed; null when the battle was created, played and destroyed.</summary>
    public string? Failure { get; set; }

    public bool Success => Failure == null && Created && Destroyed && Digest != null;

    /// <summary>What ended the battle, in words, for a final report's game-over type.</summary>
    public static string GameOverTypeName(int type) => type switch
    {
        1 => "a flag fell",
        2 => "time-out",
        3 => "cards used up with no player unit left",
        4 => "a player's game over",
        5 => "interim report",
        _ => "unknown ending",
    };

    /// <summary>The summary lines for the log (a failure is logged apart, as an error).</summary>
    public IEnumerable<string> Summary(string name)
    {
        double seconds = Math.Max(Elapsed.TotalSeconds, 1e-6);
        yield return FormattableString.Invariant($"sample battle {name}: {FramesSent} frames in {Elapsed.TotalMilliseconds:F0} ms ({FramesSent / seconds:F0} frames/s)");
        yield return $"sample battle {name}: {Reports} reports: " + string.Join(" ", ReportsByKind.Select(k => k.Key + "=" + k.Value));
        if (Digest != null)
            yield return $"sample battle {name}: game over at frame {GameOverFrame}, type {GameOverType} ({GameOverTypeName(GameOverType)}): winner {Winner}, castle {WinnerCastleId}, digest {Digest}"
                + (FinalReports > 1 ? $" ({FinalReports} final reports)" : "");
        else
            yield return $"sample battle {name}: no final game-over report";
        foreach (string e in Errors) yield return $"sample battle {name}: battle error: {e}";
    }
}
