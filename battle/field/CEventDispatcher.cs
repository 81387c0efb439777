using BattleInterface;

namespace BattleLogic;

/// <summary>
/// The field's event bus. Sinks are called newest first; a fire from a particular source
/// tells that source's sinks before the all-source (SID 0) sinks of its type. The record goes
/// back to the field's event pool as the last step of every fire.
/// </summary>
public sealed class CEventDispatcher : IEventDispatcher
{
    public struct _TEventExecuteSink : IEquatable<_TEventExecuteSink>
    {
        public IEventExecuteSink oSink;
        public uint uiSrcSid;
        public EnEventSourceType enSrcType;

        public _TEventExecuteSink(IEventExecuteSink sink, uint srcSid, EnEventSourceType srcType)
        {
            oSink = sink;
            uiSrcSid = srcSid;
            enSrcType = srcType;
        }

        public readonly bool Equals(_TEventExecuteSink other) =>
            ReferenceEquals(oSink, other.oSink) && uiSrcSid == other.uiSrcSid && enSrcType == other.enSrcType;

        public override readonly bool Equals(object? obj) => obj is _TEventExecuteSink o && Equals(o);

        public override readonly int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(oSink), uiSrcSid, enSrcType);
    }

    public struct _TEventVoteSink : IEquatable<_TEventVoteSink>
    {
        public IEventVoteSink oSink;
        public uint uiSrcSid;
        public EnEventSourceType enSrcType;

        public _TEventVoteSink(IEventVoteSink sink, uint srcSid, EnEventSourceType srcType)
        {
            oSink = sink;
            uiSrcSid = srcSid;
            enSrcType = srcType;
        }

        public readonly bool Equals(_TEventVoteSink other) =>
            ReferenceEquals(oSink, other.oSink) && uiSrcSid == other.uiSrcSid && enSrcType == other.enSrcType;

        public override readonly bool Equals(object? obj) => obj is _TEventVoteSink o && Equals(o);

        public override readonly int GetHashCode() =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(oSink), uiSrcSid, enSrcType);
    }

    // Looked up by event id only, never walked, so hash order decides nothing.
    private readonly Dictionary<int, List<_TEventExecuteSink>> m_dictEventSink = new();
    private readonly Dictionary<int, List<_TEventVoteSink>> m_dictVoteSink = new();

    public void Subscribe(IEventExecuteSink oSink, int nEventID, EnEventSourceType enSrcType, uint uiSrcSid)
    {
        if (oSink == null) return;
        if (!m_dictEventSink.TryGetValue(nEventID, out var list))
        {
            list = new List<_TEventExecuteSink>();
            m_dictEventSink.Add(nEventID, list);
        }
        list.Add(new _TEventExecuteSink(oSink, uiSrcSid, enSrcType));
    }

    public void Subscribe(IEventVoteSink oSink, int nEventID, EnEventSourceType enSrcType, uint uiSrcSid)
    {
        if (oSink == null) return;
        if (!m_dictVoteSink.TryGetValue(nEventID, out var list))
        {
            list = new List<_TEventVoteSink>();
            m_dictVoteSink.Add(nEventID, list);
        }
        list.Add(new _TEventVoteSink(oSink, uiSrcSid, enSrcType));
    }

    public void UnSubscribe(IEventExecuteSink oSink, int nEventID, EnEventSourceType enSrcType, uint uiSrcSid)
    {
        if (oSink == null || !m_dictEventSink.TryGetValue(nEventID, out var list)) return;
        int i = list.IndexOf(new _TEventExecuteSink(oSink, uiSrcSid, enSrcType));
        if (i >= 0) list.RemoveAt(i);
    }

    public void UnSubscribe(IEventVoteSink oSink, int nEventID, EnEventSourceType enSrcType, uint uiSrcSid)
    {
        if (oSink == null || !m_dictVoteSink.TryGetValue(nEventID, out var list)) return;
        int i = list.IndexOf(new _TEventVoteSink(oSink, uiSrcSid, enSrcType));
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Some sink hears executes of the kind. A fire of a kind no sink hears only takes a
    /// record from the pool and puts it back.</summary>
    public bool HasExecuteSinks(BattleEventType type) =>
        m_dictEventSink.TryGetValue((int)type, out var list) && list.Count > 0;

    /// <summary>Some sink votes on the kind; a vote nobody casts passes.</summary>
    public bool HasVoteSinks(BattleEventType type) =>
        m_dictVoteSink.TryGetValue((int)type, out var list) && list.Count > 0;

    public void FireExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oBattleField == null || oEventContext == null) return;

        if (m_dictEventSink.TryGetValue((int)oEventContext.GetEventType(), out var list) && list.Count > 0)
        {
            __WalkExecute(list, enSrcType, uiSrcSid, oBattleField, oEventContext);
            if (uiSrcSid != 0)
                __WalkExecute(list, enSrcType, 0, oBattleField, oEventContext);
        }

        oBattleField.GetEventContextManager()?.Push(oEventContext);
    }

    public bool FireVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
    {
        if (oBattleField == null || oEventContext == null) return false;

        bool passed = true;
        if (m_dictVoteSink.TryGetValue((int)oEventContext.GetEventType(), out var list))
        {
            passed = __WalkVote(list, enSrcType, uiSrcSid, oBattleField, oEventContext)
                && (uiSrcSid == 0 || __WalkVote(list, enSrcType, 0, oBattleField, oEventContext));
        }

        oBattleField.GetEventContextManager()?.Push(oEventContext);
        return passed;
    }

    // Index walk from the newest entry down. Sinks may change the list while it runs: a position
    // that removals pushed past the end restarts from the current last entry, and entries
    // appended during the walk lie above the position and are not reached.
    private static void __WalkExecute(List<_TEventExecuteSink> list, EnEventSourceType enSrcType, uint uiMatchSid,
        IBattleField oBattleField, IEventContext oEventContext)
    {
        int pos = list.Count - 1;
        while (pos >= 0)
        {
            if (pos >= list.Count)
            {
                pos = list.Count - 1;
                if (pos < 0) break;
            }
            _TEventExecuteSink entry = list[pos];
            if (entry.uiSrcSid == uiMatchSid && entry.enSrcType == enSrcType)
                entry.oSink.OnExecute(enSrcType, uiMatchSid, oBattleField, oEventContext);
            pos--;
        }
    }

    private static bool __WalkVote(List<_TEventVoteSink> list, EnEventSourceType enSrcType, uint uiMatchSid,
        IBattleField oBattleField, IEventContext oEventContext)
    {
        int pos = list.Count - 1;
        while (pos >= 0)
        {
            if (pos >= list.Count)
            {
                pos = list.Count - 1;
                if (pos < 0) break;
            }
            _TEventVoteSink entry = list[pos];
            if (entry.uiSrcSid == uiMatchSid && entry.enSrcType == enSrcType
                && !entry.oSink.OnVote(enSrcType, uiMatchSid, oBattleField, oEventContext))
                return false;
            pos--;
        }
        return true;
    }
}
