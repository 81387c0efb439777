namespace Zorv.Battle;

/// <summary>The base of the host's pooled envelopes.</summary>
public class Context
{
}
