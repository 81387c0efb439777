namespace Battle.Tests.PathPlanning;

/// <summary>
/// Path planning keeps its pools (machines, goals, storages, grid nodes, agents), its node size and
/// its grid-map registry process-wide; tests that look at pooled objects must not share them with
/// each other at the same time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PathPlanningCollection
{
    public const string Name = "Path planning statics";
}
