using System.Text;
using Engine.Mathematics;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>The short form of large numbers (1.23K, 45.6M, 1.00AA) and a few small numeric helpers.</summary>
    public static class Math
    {
        /// <summary>Entry i is the suffix of the factor 10^(3i).</summary>
        private static readonly string[] numberSuffixes = BuildSuffixes();

        [ThreadStatic]
        private static StringBuilder? stringBuilder;

        /// <summary>The short form of <paramref name="x"/> as a new text.</summary>
        public static string GetDoubleString(double x) => GetDoubleStringBuilder(x).ToString();

        /// <summary>This thread's builder holding the short form of <paramref name="x"/>.</summary>
        /// <remarks>The builder is reused: its content is valid until this thread's next call.</remarks>
        public static StringBuilder GetDoubleStringBuilder(double x)
        {
            var sb = stringBuilder ??= new StringBuilder(1024);
            sb.Length = 0;
            if (double.IsInfinity(x))
            {
                return sb.Append("INF");
            }
            if (double.IsNaN(x))
            {
                return sb.Append("NaN");
            }
            if (x < 0)
            {
                if (x > -1)
                {
                    return sb.Append('0');
                }
                sb.Append('-');
                if (x > -1000)
                {
                    // A value just above a whole number shows that number: -4.999995 shows as -5.
                    var nudged = x - 0.00001;
                    if (System.Math.Truncate(nudged) < System.Math.Truncate(x))
                    {
                        x = nudged;
                    }
                }
                x = -x;
            }
            if (x < 1000)
            {
                return sb.Append((long)x);
            }
            ClassicNotation(x, sb);
            return sb;
        }

        /// <summary>Appends <paramref name="x"/> (0 or more) scaled down by powers of a thousand, with its suffix.</summary>
        public static void ClassicNotation(double x, StringBuilder sb)
        {
            ArgumentNullException.ThrowIfNull(sb);
            var i = 0;
            while (x >= 1000)
            {
                x /= 1000;
                i++;
            }
            if (x >= 100)
            {
                sb.Append((long)x);
            }
            else if (x >= 10)
            {
                sb.Append(x.ToString("F1"));
            }
            else
            {
                sb.Append(x.ToString("F2"));
            }
            sb.Append(numberSuffixes[i]);
        }

        /// <summary>The direction's angle in degrees, from 0 to below 360, counter-clockwise from the positive y axis.</summary>
        public static float Vector2ToAngle(Vec2 v) => ((MathF.Atan2(v.Y, v.X) * 57.29578f) - 90f + 360f) % 360f;

        /// <summary><paramref name="min"/> below it, <paramref name="max"/> above it, else <paramref name="value"/>; the lower test wins.</summary>
        public static int MinMaxControl(int value, int min, int max) => value < min ? min : value > max ? max : value;

        /// <inheritdoc cref="MinMaxControl(int, int, int)"/>
        public static float MinMaxControl(float value, float min, float max) => value < min ? min : value > max ? max : value;

        /// <summary>Sorts the array in place in ascending order and returns it.</summary>
        public static int[] BubbleSort(int[] arr)
        {
            for (var j = 0; j < arr.Length; j++)
            {
                for (var k = j + 1; k < arr.Length; k++)
                {
                    if (arr[j] > arr[k])
                    {
                        (arr[j], arr[k]) = (arr[k], arr[j]);
                    }
                }
            }
            return arr;
        }

        private static string[] BuildSuffixes()
        {
            var suffixes = new List<string> { "", "K", "M", "B", "T" };
            for (var c = 'A'; c <= 'Z'; c++)
            {
                suffixes.Add(new string(c, 2));
            }
            for (var c = 'A'; c <= 'Z'; c++)
            {
                suffixes.Add(new string(c, 3));
            }
            for (var c = 'A'; c <= 'Z'; c++)
            {
                suffixes.Add(c + "4");
            }
            for (var c = 'A'; c <= 'Z'; c++)
            {
                suffixes.Add(c + "5");
            }
            suffixes.Add("e" + (3 * suffixes.Count));
            return suffixes.ToArray();
        }

        /// <summary>The suffix table, for tests.</summary>
        internal static IReadOnlyList<string> NumberSuffixes => numberSuffixes;
    }
}
