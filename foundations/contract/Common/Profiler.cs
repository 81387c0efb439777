namespace BattleCommon;

/// <summary>Profiling hooks kept for the battle code's call sites; every hook does nothing.</summary>
public class Profiler
{
    public static readonly Profiler Instance = new();

    // Never filled: kept so that the hooks' shape stays the one the call sites expect.
    private readonly Dictionary<string, NodeInfo> m_dictNode = new();
    private readonly Dictionary<int, FrameInfo> m_dictFrame = new();
    private readonly Dictionary<uint, FrameInfo_t> m_dictFrameT = new();

    private Profiler()
    {
    }

    public void Start(string key, int index, int battleId)
    {
    }

    public void End(string key, int index, int battleId)
    {
    }

    public void write2csv(int battleId)
    {
    }

    public void FrameStart_t(int frameNo, uint battleId)
    {
    }

    public void FrameEnd_t(int frameNo, uint battleId)
    {
    }

    public sealed class NodeInfo
    {
    }

    public sealed class FrameInfo
    {
    }

    public sealed class FrameInfo_t
    {
    }
}
