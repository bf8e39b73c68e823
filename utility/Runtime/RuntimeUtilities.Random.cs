using Engine.Mathematics;
using Engine.UI;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>One shared, seedable generator for game code and the draws built on it.</summary>
    /// <remarks>
    /// Main thread only. Each operation names its source: the shared generator, which <see cref="SetSeed"/> restarts,
    /// or the engine's float source (<see cref="EngineRandom"/>), which <see cref="SetSeed"/> does not touch.
    /// </remarks>
    public static class Random
    {
        /// <summary>The shared generator; tests may put a scripted one here.</summary>
        internal static System.Random s_Random = new((int)DateTime.Now.Ticks);

        /// <summary>The table of <see cref="RandomSequence"/>: 100 percentages.</summary>
        public static readonly List<int> Sequence = new(100);

        private static readonly List<int> randomList = [];

        /// <summary>Restarts the shared generator from <paramref name="seed"/>: the same seed repeats the same shared draws.</summary>
        public static void SetSeed(int seed) => s_Random = new System.Random(seed);

        /// <summary>Shared: 0 to 2^31 − 2.</summary>
        public static int GetRandom() => s_Random.Next();

        /// <summary>Shared: 0 to <paramref name="maxValue"/> − 1; 0 for 0.</summary>
        /// <exception cref="ArgumentOutOfRangeException">A negative bound.</exception>
        public static int GetRandom(int maxValue) => s_Random.Next(maxValue);

        /// <summary>Shared: 0 to <paramref name="maxValue"/> − 1 for a positive bound, at the resolution of a double.</summary>
        public static long GetRandom(long maxValue) => (long)(s_Random.NextDouble() * maxValue);

        /// <summary>Shared: <paramref name="minValue"/> to <paramref name="maxValue"/> − 1; <paramref name="minValue"/> when they are equal.</summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="minValue"/> is above <paramref name="maxValue"/>.</exception>
        public static int GetRandom(int minValue, int maxValue) => s_Random.Next(minValue, maxValue);

        /// <summary>Engine: <paramref name="minValue"/> to <paramref name="maxValue"/>, both included.</summary>
        public static float GetRandom(float minValue, float maxValue) => EngineRandom.Range(minValue, maxValue);

        /// <summary>Shared: <paramref name="minValue"/> to <paramref name="maxValue"/>, both included.</summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="minValue"/> is above <paramref name="maxValue"/>.</exception>
        public static int GetRandomInclusive(int minValue, int maxValue)
        {
            if (maxValue < int.MaxValue)
            {
                return s_Random.Next(minValue, maxValue + 1);
            }
            // maxValue + 1 would overflow.
            return (int)s_Random.NextInt64(minValue, (long)maxValue + 1);
        }

        /// <summary>Shared: <paramref name="minValue"/> to <paramref name="maxValue"/>, both included.</summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="minValue"/> is above <paramref name="maxValue"/>.</exception>
        public static long GetRandomInclusive(long minValue, long maxValue)
        {
            if (maxValue < long.MaxValue)
            {
                return s_Random.NextInt64(minValue, maxValue + 1);
            }
            if (minValue > long.MinValue)
            {
                return s_Random.NextInt64(minValue - 1, maxValue) + 1;
            }
            Span<byte> bytes = stackalloc byte[sizeof(long)];
            s_Random.NextBytes(bytes);
            return BitConverter.ToInt64(bytes);
        }

        /// <summary>Shared: from the smaller to the larger value, the larger excluded; equal values give that value.</summary>
        public static int GetRandomInRange(int value1, int value2) =>
            GetRandom(System.Math.Min(value1, value2), System.Math.Max(value1, value2));

        /// <summary>Engine: from the smaller to the larger value, both included.</summary>
        public static float GetRandomInRange(float value1, float value2) =>
            EngineRandom.Range(System.Math.Min(value1, value2), System.Math.Max(value1, value2));

        /// <summary>Shared: 0 up to but excluding 1.</summary>
        public static double GetRandomDouble() => s_Random.NextDouble();

        /// <summary>Shared: fills the whole buffer.</summary>
        public static void GetRandomBytes(byte[] buffer) => s_Random.NextBytes(buffer);

        /// <summary>Shared: a uniformly drawn fill origin for the fill method; 0 without a draw for an unknown method.</summary>
        /// <remarks>Horizontal and vertical fills have 2 origins, the radial fills 4.</remarks>
        public static int GetRandomFillOrigin(ImageFillMethod fillMethod) => fillMethod switch
        {
            ImageFillMethod.Horizontal or ImageFillMethod.Vertical => GetRandom(2),
            ImageFillMethod.RadialQuarter or ImageFillMethod.RadialHalf or ImageFillMethod.RadialFull => GetRandom(4),
            _ => 0,
        };

        /// <summary>Shared: one of the enumeration's declared values, each declared member equally likely.</summary>
        public static T GetRandom<T>() where T : struct, Enum
        {
            var values = Enum.GetValues<T>();
            return values[GetRandom(values.Length)];
        }

        /// <summary>Shared: true with a chance of <paramref name="value"/> percent.</summary>
        public static bool Probability(int value) => GetRandom(100) < value;

        /// <summary>Shared: true with a chance of <paramref name="value"/> (0 to 1).</summary>
        public static bool Probability(double value) => GetRandomDouble() < value;

        /// <summary>Shared: fills <see cref="Sequence"/> with 100 new percentages (0 to 99).</summary>
        public static void RandomSequence()
        {
            while (Sequence.Count < Sequence.Capacity)
            {
                Sequence.Add(0);
            }
            for (var i = 0; i < Sequence.Count; i++)
            {
                Sequence[i] = GetRandom(100);
            }
        }

        /// <summary><see cref="Sequence"/> entry <paramref name="index"/> modulo its count, filling the table first when it is empty.</summary>
        /// <exception cref="ArgumentOutOfRangeException">A negative index.</exception>
        public static int GetSequenceValue(int index)
        {
            if (Sequence.Count == 0)
            {
                RandomSequence();
            }
            return Sequence[index % Sequence.Count];
        }

        /// <summary>Shared: <paramref name="count"/> distinct numbers below <paramref name="maxValue"/>, in the order drawn; empty when that is impossible.</summary>
        /// <remarks>Every call returns the same list object and overwrites the previous result.</remarks>
        public static List<int> GetRandomList(int maxValue, int count)
        {
            randomList.Clear();
            if (count >= 0 && maxValue >= count)
            {
                while (randomList.Count < count)
                {
                    var value = GetRandom(maxValue);
                    if (!randomList.Contains(value))
                    {
                        randomList.Add(value);
                    }
                }
            }
            return randomList;
        }

        /// <summary>Engine: a key of <paramref name="rateIdx"/> picked by its weight in <paramref name="array"/> out of <paramref name="total"/>; 0 when no key is picked.</summary>
        /// <exception cref="KeyNotFoundException">A key of <paramref name="rateIdx"/> has no weight.</exception>
        public static int Probability(IDictionary<int, float> array, IList<int> rateIdx, float total)
        {
            var r = EngineRandom.Range(0f, total);
            var sum = 0f;
            foreach (var key in rateIdx)
            {
                sum += array[key];
                if (r < sum)
                {
                    return key;
                }
            }
            return 0;
        }

        /// <summary>Shared: an element picked by its weight; the last element when the weights add up to 0 or less.</summary>
        /// <exception cref="InvalidOperationException">An empty list.</exception>
        public static T GetRandom<T>(IList<T> list, Func<T, int> getWeight)
        {
            ArgumentNullException.ThrowIfNull(list);
            ArgumentNullException.ThrowIfNull(getWeight);
            long total = 0;
            foreach (var item in list)
            {
                total += getWeight(item);
            }
            if (total <= 0)
            {
                return list.Last();
            }
            var r = total <= int.MaxValue ? s_Random.Next((int)total) : s_Random.NextInt64(total);
            long sum = 0;
            foreach (var item in list)
            {
                sum += getWeight(item);
                if (r < sum)
                {
                    return item;
                }
            }
            // Negative weights in the list can leave the running sum below the draw.
            return list.Last();
        }

        /// <summary>Shared: shuffles the first <paramref name="length"/> elements in place.</summary>
        public static void RealRandomArray<T>(T[] array, int length)
        {
            ArgumentNullException.ThrowIfNull(array);
            for (var i = length - 1; i >= 1; i--)
            {
                var j = s_Random.Next(i + 1);
                (array[i], array[j]) = (array[j], array[i]);
            }
        }

        /// <summary>Shared: shuffles the whole list in place.</summary>
        public static void RealRandomList<T>(IList<T> list)
        {
            ArgumentNullException.ThrowIfNull(list);
            for (var i = list.Count - 1; i >= 1; i--)
            {
                var j = s_Random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
