namespace AStarMachine;

/// <summary>Marker of a search machine's owner, which receives the result.</summary>
public interface IAgent
{
}
