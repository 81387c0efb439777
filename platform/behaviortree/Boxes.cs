using System.Runtime.CompilerServices;

namespace Zorv.BehaviorTree;

/// <summary>
/// Method results go through object. Flags, statuses and small integers come back every frame
/// from every agent, so they are handed out as shared boxes rather than a new box per call; a
/// box is never written to, so sharing one is safe.
/// </summary>
internal static class Boxes
{
    private const int SmallMin = -128;
    private const int SmallMax = 1023;

    private static readonly object s_true = true;
    private static readonly object s_false = false;
    private static readonly object[] s_status = MakeStatus();
    private static readonly object[] s_small = MakeSmall();

    private static object[] MakeStatus()
    {
        var boxes = new object[(int)TreeStatus.Running + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = (TreeStatus)i;
        return boxes;
    }

    private static object[] MakeSmall()
    {
        var boxes = new object[SmallMax - SmallMin + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i + SmallMin;
        return boxes;
    }

    public static object? Of<T>(T value)
    {
        if (typeof(T) == typeof(bool))
            return Unsafe.As<T, bool>(ref value) ? s_true : s_false;
        if (typeof(T) == typeof(TreeStatus))
        {
            int s = (int)Unsafe.As<T, TreeStatus>(ref value);
            if ((uint)s < (uint)s_status.Length) return s_status[s];
        }
        else if (typeof(T) == typeof(int))
        {
            int n = Unsafe.As<T, int>(ref value);
            if (n >= SmallMin && n <= SmallMax) return s_small[n - SmallMin];
        }
        return value;
    }
}
