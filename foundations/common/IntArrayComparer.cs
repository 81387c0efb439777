namespace Zorv.Common;

/// <summary>Equality of integer arrays by length and elements, for maps keyed by integer arrays.</summary>
public sealed class IntArrayComparer : IEqualityComparer<int[]>
{
    public bool Equals(int[]? x, int[]? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x == null || y == null || x.Length != y.Length) return false;
        for (int i = 0; i < x.Length; i++)
            if (x[i] != y[i]) return false;
        return true;
    }

    /// <summary>h = 17, then h = h * 23 + element for each element, wrapping.</summary>
    public int GetHashCode(int[] obj)
    {
        int h = 17;
        unchecked
        {
            foreach (int v in obj) h = h * 23 + v;
        }
        return h;
    }
}
