using System.Collections;

namespace Zorv.AssetBundles;

/// <summary>
/// A load that a resumable task can wait for: it keeps the task waiting until <see cref="IsDone"/>.
/// The manager's per-frame pass calls <see cref="Update"/> while the operation is in progress.
/// </summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public virtual object? Current => null;

    public virtual bool MoveNext() => !IsDone();

    public virtual void Reset() { }

    public virtual float progress => 0f;

    /// <summary>One step of the manager's pass; true keeps the operation in progress.</summary>
    public abstract bool Update();

    public abstract bool IsDone();
}
