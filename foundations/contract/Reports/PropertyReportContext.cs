using System.Collections;

namespace BattleInterface;

/// <summary>Changed properties of a unit: bit p of the mask says property p is present.
/// Reset clears the mask and keeps the values.</summary>
public class PropertyReportContext : ReportContext, IEnumerable<byte>
{
    public uint Sid;

    public uint m_PropertyMask { get; set; }

    public int[] m_Propertys { get; set; } = new int[(int)Property.Max];

    public override void Reset()
    {
        Sid = 0;
        m_PropertyMask = 0;
    }

    public void SetProperty(Property p, int value)
    {
        int index = (int)p;
        // Out-of-range slots are refused rather than left to throw on the battle thread.
        if ((uint)index >= (uint)m_Propertys.Length)
        {
            return;
        }

        m_PropertyMask |= 1u << (index & 31);
        m_Propertys[index] = value;
    }

    /// <summary>The stored value whether or not its bit is set; 0 for a slot outside 0 to 3.</summary>
    public int GetProperty(byte p)
    {
        return p < m_Propertys.Length ? m_Propertys[p] : 0;
    }

    /// <summary>Enumerates the property numbers present in the mask at the moment of the call, lowest first.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<byte> IEnumerable<byte>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<byte>
    {
        public static readonly byte[] MultiplyDeBruijnBitPosition2 =
        {
            0, 1, 28, 2, 29, 14, 24, 3, 30, 22, 20, 15, 25, 17, 4, 8,
            31, 27, 13, 23, 21, 19, 16, 7, 26, 12, 18, 6, 11, 5, 10, 9,
        };

        private byte m_Current;
        private PropertyReportContext? m_Context;
        private readonly uint m_Mask;
        private uint m_CurrentMask;

        public Enumerator(PropertyReportContext context)
        {
            m_Context = context;
            m_Mask = context.m_PropertyMask;
            m_CurrentMask = m_Mask;
            m_Current = 0;
        }

        public readonly byte Current => m_Current;

        readonly object IEnumerator.Current => m_Current;

        public bool MoveNext()
        {
            if (m_CurrentMask == 0)
            {
                return false;
            }

            uint low = m_CurrentMask - (m_CurrentMask & (m_CurrentMask - 1));
            m_CurrentMask &= m_CurrentMask - 1;
            m_Current = Log2(low);
            return true;
        }

        public void Reset()
        {
            m_CurrentMask = m_Mask;
            m_Current = 0;
        }

        public void Dispose()
        {
            m_Context = null;
        }

        /// <summary>The bit number of n, for n a power of two.</summary>
        public static byte Log2(uint n)
        {
            return MultiplyDeBruijnBitPosition2[unchecked(n * 0x077CB531u) >> 27];
        }
    }
}
