using BattleInterface;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Game;

/// <summary>
/// The local stand-in for the server's frame stream: plays a battle file at 10 logic frames a second
/// of game time, handing every command of a frame to the scripts' command function (world, room,
/// battle id, frame number, command) the way the server's frames reach them; a frame without
/// commands goes as an empty one. Cards played in the window are recorded into the next frame not
/// yet sent and come back through the same function, like any other play: nothing is applied locally.
/// Keys: Space pauses, 1, 2 and 4 (or 3) set the speed. The frame after the file's last one closes it.
/// </summary>
public sealed class BattleFrameStream : Behaviour
{
    public delegate void CommandHandler(uint world, uint room, uint battleId, int frame, IFrameCommandContext command);
    public delegate void FrameHandler(int frame);

    /// <summary>Seconds of game time per logic frame.</summary>
    public const float FrameTime = 0.1f;

    /// <summary>The battle file the next stream made plays (set by the program from its options).</summary>
    public static string? DefaultFile { get; set; }

    private static BattleFrameStream? s_instance;

    /// <summary>
    /// When set (by the program), the stream keeps pictures of the battle in this folder: at the
    /// frames of <see cref="ShotFrames"/> and after the game over, then ends the program.
    /// </summary>
    public static string? ShotsFolder { get; set; }

    /// <summary>The frames pictured when <see cref="ShotsFolder"/> is set: units marching, then fighting.</summary>
    public static int[] ShotFrames { get; set; } = [60, 220];

    /// <summary>Real seconds between the game over and its picture: the banner is up and the last falls are drawn.</summary>
    public const float GameOverShotDelay = 1.5f;

    private float m_quitAt = -1f;
    private bool m_quitNext;

    private SampleBattleFile? m_file;
    private readonly List<IFrameCommandContext> m_recorded = new();
    private float m_pending;
    private int m_nextFrame = 1;
    private bool m_playing;
    private float m_speed = 1f;
    private bool m_paused;

    /// <summary>The stream of the running scene, or none.</summary>
    public static BattleFrameStream? Instance => IsAlive(s_instance) ? s_instance : null;

    /// <summary>Gets every command; set by the scripts before <see cref="Play"/>.</summary>
    public CommandHandler? onCommand;

    /// <summary>Told after each frame is sent, with its number.</summary>
    public FrameHandler? onFrameSent;

    /// <summary>What the view told when the battle ended: the winner and the result digest; empty before.</summary>
    public string ResultDigest { get; private set; } = "";
    public uint ResultWinner { get; private set; }
    public int ResultFrame { get; private set; }

    /// <summary>Told once the view has reported the battle's end.</summary>
    public event Action<BattleFrameStream>? ResultReported;

    /// <summary>Told after each frame is sent, with its number.</summary>
    public event Action<int>? FrameSent;

    /// <summary>The pictures asked for so far (full paths), in order.</summary>
    public List<string> Shots { get; } = new();

    public string FilePath { get; private set; } = "";
    public string Error { get; private set; } = "";
    public bool IsLoaded => m_file != null;
    public uint World => m_file?.World ?? 0;
    public uint Room => m_file?.Room ?? 0;
    public uint BattleId => m_file?.BattleId ?? 0;
    public uint FieldNo => m_file?.FieldNo ?? 0;
    public int Seed => m_file?.Seed ?? 0;
    public uint Master => m_file?.Master ?? 0;
    public int LastFrame => m_file?.LastFrame ?? 0;

    /// <summary>The frame number the next send carries.</summary>
    public int NextFrame => m_nextFrame;

    /// <summary>Whether every frame up to the closing one has gone.</summary>
    public bool IsFinished => m_file != null && m_nextFrame > m_file.LastFrame + 1;

    public bool IsPlaying => m_playing;

    public bool Paused
    {
        get => m_paused;
        set
        {
            m_paused = value;
            ApplyTimeScale();
        }
    }

    /// <summary>1, 2 or 4 frames of game time per real frame time; the engine's time scale follows, so animations keep pace.</summary>
    public float Speed
    {
        get => m_speed;
        set
        {
            if (!(value > 0) || value > 16) throw new ArgumentOutOfRangeException(nameof(value), "the speed is above 0 and at most 16");
            m_speed = value;
            ApplyTimeScale();
        }
    }

    protected override void Awake()
    {
        s_instance = this;
        if (DefaultFile != null) Load(DefaultFile);
        if (ShotsFolder != null) Speed = 4;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        Time.TimeScale = 1f;
    }

    /// <summary>Reads the battle file; false with <see cref="Error"/> and a log line when it cannot be used.</summary>
    public bool Load(string path)
    {
        try
        {
            m_file = SampleBattleFile.Load(path);
            FilePath = path;
            Error = "";
            m_nextFrame = 1;
            m_pending = 0;
            m_recorded.Clear();
            EngineLog.Log($"frame stream: {Path.GetFileName(path)}, battle {m_file.BattleId} of world {m_file.World}, frames 1 to {m_file.LastFrame + 1}");
            return true;
        }
        catch (FormatException e)
        {
            m_file = null;
            Error = e.Message;
            EngineLog.LogError("frame stream: " + e.Message);
            return false;
        }
    }

    /// <summary>Starts sending frames; false when no file is loaded or nobody takes the commands.</summary>
    public bool Play()
    {
        if (m_file == null || onCommand == null) return false;
        m_playing = true;
        return true;
    }

    /// <summary>
    /// Records a card play for the next frame not yet sent, as the server would schedule a player's
    /// request; false when the stream has finished.
    /// </summary>
    public bool RecordUseCard(uint cardId, uint campId, uint masterId, uint fieldNo, int x, int y)
    {
        if (m_file == null || IsFinished) return false;
        m_recorded.Add(new UseCardContext { CardID = cardId, CampID = campId, MasterID = masterId, FieldNo = fieldNo, Position = new Vector2(x, y) });
        EngineLog.Log($"frame stream: card {cardId} of camp {campId} at ({x}, {y}) recorded for frame {m_nextFrame}");
        return true;
    }

    /// <summary>The view's word that the battle ended, with its result digest (as a client reports it to the server).</summary>
    public void ReportResult(int frame, uint winner, string digest)
    {
        ResultFrame = frame;
        ResultWinner = winner;
        ResultDigest = digest ?? "";
        EngineLog.Log($"battle view: game over at frame {frame}, winner {winner}, digest {ResultDigest}");
        if (ShotsFolder != null) m_quitAt = Time.RealTimeSinceStartup + GameOverShotDelay;
        ResultReported?.Invoke(this);
    }

    protected override void Update()
    {
        if (m_quitNext) Engine.Engine.Current.Quit();
        if (m_quitAt >= 0 && Time.RealTimeSinceStartup >= m_quitAt)
        {
            m_quitAt = -1f;
            Shoot("battle-game-over.png");
            m_quitNext = true;
        }
        if (Input.GetKeyDown(KeyCode.Space)) Paused = !Paused;
        if (Input.GetKeyDown(KeyCode.Alpha1)) Speed = 1;
        if (Input.GetKeyDown(KeyCode.Alpha2)) Speed = 2;
        if (Input.GetKeyDown(KeyCode.Alpha3) || Input.GetKeyDown(KeyCode.Alpha4)) Speed = 4;
        if (!m_playing || m_paused || IsFinished) return;
        // Game time already carries the speed; a long hitch sends at most a few frames at once.
        m_pending = Math.Min(m_pending + Time.DeltaTime, FrameTime * 4);
        while (m_pending >= FrameTime && !IsFinished)
        {
            m_pending -= FrameTime;
            SendFrame();
        }
    }

    /// <summary>Sends the next frame now: the file's commands, then the recorded ones.</summary>
    public void SendFrame()
    {
        if (m_file == null || onCommand == null || IsFinished) return;
        int frame = m_nextFrame++;
        var commands = m_file.CommandsOf(frame);
        int sent = 0;
        foreach (var c in commands)
        {
            onCommand(m_file.World, m_file.Room, m_file.BattleId, frame, c);
            sent++;
        }
        foreach (var c in m_recorded)
        {
            onCommand(m_file.World, m_file.Room, m_file.BattleId, frame, c);
            sent++;
        }
        m_recorded.Clear();
        if (sent == 0) onCommand(m_file.World, m_file.Room, m_file.BattleId, frame, new EmptyFrameContext());
        onFrameSent?.Invoke(frame);
        FrameSent?.Invoke(frame);
        // The picture of a frame is taken a little later, once its reports have been drawn.
        if (ShotsFolder != null && Array.IndexOf(ShotFrames, frame - 2) >= 0) Shoot(FormattableString.Invariant($"battle-frame{frame - 2:0000}.png"));
    }

    private void Shoot(string name)
    {
        string path = Path.Combine(ShotsFolder!, name);
        Shots.Add(path);
        Engine.Engine.Current.RequestScreenshot(path);
    }

    private void ApplyTimeScale() => Time.TimeScale = m_paused ? 0f : m_speed;
}
