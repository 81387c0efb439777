namespace Zorv.BehaviorTree;

/// <summary>The outcome of one execution of a node or a tree.</summary>
public enum TreeStatus
{
    Invalid = 0,
    Success = 1,
    Failure = 2,
    Running = 3,
}
