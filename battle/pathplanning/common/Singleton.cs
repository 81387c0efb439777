namespace PathFinding;

/// <summary>A lazily made process-wide instance.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var inst = Volatile.Read(ref _instance);
            if (inst != null) return inst;
            // Battles are set up on the main thread while the battle thread runs: two first
            // callers must still end up with one instance, or registrations would be lost.
            Interlocked.CompareExchange(ref _instance, new T(), null);
            return Volatile.Read(ref _instance)!;
        }
    }
}
