namespace Client.Tests.Update;

/// <summary>The updater's events, the text manager and the server lists are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    public const string Name = "process-wide hot update";
}
