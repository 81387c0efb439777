namespace CityTools;

/// <summary>A loadable node that counts its loads.</summary>
public abstract class RNode
{
    protected int loadCount;

    public virtual void Load() => loadCount++;
}
