namespace Zorv.BehaviorTree;

/// <summary>The outcome of one execution of a node or a tree.</summary>
public enum EBTStatus
{
    BT_INVALID = 0,
    BT_SUCCESS = 1,
    BT_FAILURE = 2,
    BT_RUNNING = 3,
}
