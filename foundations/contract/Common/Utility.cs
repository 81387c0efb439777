using System.Globalization;
using FixedPoint;

namespace BattleCommon;

/// <summary>Decimal texts of the configuration tables turned into <see cref="Fixed"/> through ten-thousandths.</summary>
public static class Utility
{
    /// <summary>Weight of the integer part and of the first four fraction digits.</summary>
    public static readonly int[] t = { 10000, 1000, 100, 10, 1 };

    public static readonly Fixed DIVISOR = (Fixed)10000;

    private const int MaxIntegerPart = 100000;

    /// <summary>The number the text states. Throws <see cref="FormatException"/> or
    /// <see cref="ArgumentOutOfRangeException"/> for text that is not such a number.</summary>
    public static Fixed StringToFixed(string str)
    {
        return (Fixed)__Str2IntTenThousand(str) / DIVISOR;
    }

    /// <summary>The text's value in ten-thousandths; fraction digits after the fourth are cut off.</summary>
    public static int __Str2IntTenThousand(string str)
    {
        if (str == null)
        {
            throw new FormatException("decimal text is null");
        }

        string[] pieces = str.Split('.');
        string head = pieces[0];

        int integerPart;
        try
        {
            integerPart = int.Parse(
                head,
                NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ArgumentOutOfRangeException(nameof(str), str, "integer part out of range");
        }

        if (integerPart > MaxIntegerPart)
        {
            throw new ArgumentOutOfRangeException(nameof(str), str, "integer part above " + MaxIntegerPart);
        }

        int fraction = 0;
        if (pieces.Length > 1)
        {
            string tail = pieces[1];
            int count = Math.Min(tail.Length, 4);
            for (int k = 0; k < count; k++)
            {
                char c = tail[k];
                if (c < '0' || c > '9')
                {
                    throw new FormatException("not a decimal digit in '" + str + "'");
                }

                fraction += (c - '0') * t[k + 1];
            }
        }

        bool negative = head.TrimStart().StartsWith('-');
        // Results that do not fit 32 bits (integer parts below -214748) are refused rather than wrapped.
        long value = (long)integerPart * t[0] + (negative ? -fraction : fraction);
        if (value < int.MinValue)
        {
            throw new ArgumentOutOfRangeException(nameof(str), str, "value out of range");
        }

        return (int)value;
    }
}
