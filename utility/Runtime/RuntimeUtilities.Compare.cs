namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>The comparison that <see cref="Compare.Calc"/> makes.</summary>
    public enum CompareOperator
    {
        Equals = 0,
        NotEquals = 1,
        LessThan = 2,
        GreaterThan = 3,
        LessThanOrEquals = 4,
        GreaterThanOrEquals = 5,
    }

    /// <summary>Compares two values with an operator chosen at run time.</summary>
    public static class Compare
    {
        /// <summary>Whether <paramref name="a"/>, compared with <paramref name="b"/> by its own comparison, satisfies the operator.</summary>
        /// <remarks>The comparison is made first, so uncomparable values fail before an invalid operator is seen.</remarks>
        /// <exception cref="NullReferenceException"><paramref name="a"/> is null.</exception>
        /// <exception cref="ArgumentException"><paramref name="a"/> cannot compare with <paramref name="b"/>.</exception>
        /// <exception cref="ArgumentOutOfRangeException">An operator outside the enumeration.</exception>
        public static bool Calc(IComparable a, CompareOperator compareOperator, IComparable b)
        {
            var c = a.CompareTo(b);
            return compareOperator switch
            {
                CompareOperator.Equals => c == 0,
                CompareOperator.NotEquals => c != 0,
                CompareOperator.LessThan => c < 0,
                CompareOperator.GreaterThan => c > 0,
                CompareOperator.LessThanOrEquals => c <= 0,
                CompareOperator.GreaterThanOrEquals => c >= 0,
                _ => throw new ArgumentOutOfRangeException(nameof(compareOperator), compareOperator, "Not a comparison operator."),
            };
        }
    }
}
