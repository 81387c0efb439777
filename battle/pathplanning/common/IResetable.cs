namespace PathFinding;

/// <summary>An object that can be put back into its fresh state, so pools can reuse it.</summary>
public interface IResetable
{
    void Reset();
}
