namespace Client.Tests.Assets;

/// <summary>The bundle manager, the decryptor and the pools are process-wide: their tests run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetsCollection
{
    public const string Name = "process-wide assets";
}
