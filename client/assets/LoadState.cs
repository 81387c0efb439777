namespace Zorv.Base;

/// <summary>The load state of an <see cref="ObjectPool{T}"/>.</summary>
public enum LoadState
{
    LOADING = 0,
    LOADED = 1,
    STOP = 2,
}
