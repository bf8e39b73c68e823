using System.Globalization;
using System.Reflection;
using System.Text;
using Engine.Jobs;
using Engine.Mathematics;
using Engine.Scene;

namespace TavikUtility.Runtime;

/// <summary>Extension operations for collections, dates, colours, ranges, enumerations and texts.</summary>
/// <remarks>The collection, text, colour and date operations keep no state; the random ones use the shared generator (main thread).</remarks>
public static class Extension
{
    /// <summary>Adds <paramref name="value"/> to the value of <paramref name="key"/>, or adds the key with it.</summary>
    public static void Append<TKey>(this Dictionary<TKey, int> dictionary, TKey key, int value) where TKey : notnull
    {
        dictionary[key] = dictionary.TryGetValue(key, out var old) ? old + value : value;
    }

    /// <inheritdoc cref="Append{TKey}(Dictionary{TKey, int}, TKey, int)"/>
    public static void Append<TKey>(this Dictionary<TKey, long> dictionary, TKey key, long value) where TKey : notnull
    {
        dictionary[key] = dictionary.TryGetValue(key, out var old) ? old + value : value;
    }

    /// <summary>Appends <paramref name="value"/> to the list of <paramref name="key"/>, or adds the key with a new list holding it.</summary>
    public static void Append<TKey, TListValue>(this Dictionary<TKey, IList<TListValue>> dictionary, TKey key, TListValue value) where TKey : notnull
    {
        if (dictionary.TryGetValue(key, out var list))
        {
            list.Add(value);
        }
        else
        {
            dictionary.Add(key, new List<TListValue> { value });
        }
    }

    /// <summary>The value of <paramref name="key"/>, or the default value when the key is absent.</summary>
    public static TValue? Get<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key) where TKey : notnull =>
        dictionary.TryGetValue(key, out var value) ? value : default;

    /// <summary>An element at a uniformly drawn index, from the shared generator.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An empty list (the list's index error).</exception>
    public static T GetRandom<T>(this IList<T> list) => list[RuntimeUtilities.Random.GetRandom(list.Count)];

    /// <summary>The element at <paramref name="randomValue"/> modulo the count.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An empty list or a negative value (the list's index error).</exception>
    public static T GetRandom<T>(this IList<T> list, int randomValue)
    {
        // An empty list fails on its own index check rather than on a division by zero.
        var index = list.Count == 0 ? randomValue : randomValue % list.Count;
        return list[index];
    }

    /// <summary>The elements of type <typeparamref name="TResult"/>, lazily; null for a null source.</summary>
    public static IEnumerable<TResult>? TakeWhileType<TSource, TResult>(this IEnumerable<TSource>? source) =>
        source is null ? null : TakeWhileIterator<TSource, TResult>(source);

    /// <summary>The elements of <paramref name="source"/> that are of type <typeparamref name="TResult"/>, in order; the others are skipped.</summary>
    public static IEnumerable<TResult> TakeWhileIterator<TSource, TResult>(IEnumerable<TSource> source)
    {
        foreach (var item in source)
        {
            if (item is TResult result)
            {
                yield return result;
            }
        }
    }

    /// <summary>Whether <paramref name="d2"/> lies on an earlier calendar day than <paramref name="d1"/> (any earlier day).</summary>
    public static bool IsYesterday(this DateTime d1, DateTime d2) =>
        d2.Year < d1.Year || (d2.Year == d1.Year && d2.DayOfYear < d1.DayOfYear);

    /// <summary>The date of a "yyyy-MM-dd" text, in the invariant culture.</summary>
    /// <exception cref="FormatException">The text has another shape.</exception>
    public static DateTime DateTimeParseYYYY_MM_DD(this string value) =>
        DateTime.ParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>"#rrggbbaa" in lower-case hexadecimal.</summary>
    public static string ToHex(this Colour color)
    {
        return string.Concat("#", Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

        static string Channel(float value) =>
            ((byte)System.Math.Round(System.Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven)).ToString("x2", CultureInfo.InvariantCulture);
    }

    /// <summary>The value's text in a rich-text colour tag.</summary>
    public static string ToColorRichText(this object? value, Colour color) =>
        RuntimeUtilities.Text.Format("<color={0}>{1}</color>", color.ToHex(), value);

    /// <summary>The letters, digits and underscores of <paramref name="input"/> (Unicode sense), without leading digits.</summary>
    public static string ConvertToAlphanumeric(this string input)
    {
        var kept = new StringBuilder(input.Length);
        // By code point, so letters outside the basic plane stay too.
        foreach (var rune in input.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune) || rune.Value == '_')
            {
                if (kept.Length == 0 && Rune.IsDigit(rune))
                {
                    continue;
                }
                kept.Append(rune.ToString());
            }
        }
        return kept.ToString();
    }

    /// <summary>The <see cref="EnumLabelAttribute"/> label of the value's member, or null when it has none.</summary>
    /// <exception cref="ArgumentException">The value is not exactly one named member (combined flags, an undefined number).</exception>
    public static string? GetEnumLabel(this Enum value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var type = value.GetType();
        var name = Enum.GetName(type, value)
            ?? throw new ArgumentException($"{value} is not one named member of {type.Name}.", nameof(value));
        return type.GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetCustomAttribute<EnumLabelAttribute>()?.Label;
    }

    /// <summary>Moves the rectangle's anchored position by <paramref name="offset"/> along x.</summary>
    public static void IphoneXAdapt(this RectTransform rectTransform, float offset)
    {
        var position = rectTransform.AnchoredPosition;
        rectTransform.AnchoredPosition = position with { X = position.X + offset };
    }

    /// <summary>A handle that completes when both handles are complete.</summary>
    public static JobHandle Combine(this JobHandle jobHandle, JobHandle otherJobHandle) => JobHandle.Combine(jobHandle, otherJobHandle);

    /// <summary>A whole number from x to y, both included, from the shared generator.</summary>
    public static int Random(this Vec2Int vector2Int) => RuntimeUtilities.Random.GetRandomInclusive(vector2Int.X, vector2Int.Y);

    /// <summary>The point <paramref name="random"/> percent of the way from x to y, truncated toward zero.</summary>
    public static int Random(this Vec2Int vector2Int, int random) =>
        (int)(vector2Int.X + (random / 100f * (vector2Int.Y - vector2Int.X)));

    /// <summary>A float from x to y, both included, from the engine's source.</summary>
    public static float Random(this Vec2 vector2) => EngineRandom.Range(vector2.X, vector2.Y);

    /// <summary>The point <paramref name="random"/> percent of the way from x to y.</summary>
    public static float Random(this Vec2 vector2, int random) => vector2.X + ((vector2.Y - vector2.X) * (random / 100f));

    /// <summary>x ≤ <paramref name="value"/> ≤ y.</summary>
    public static bool IsInRange(this Vec2Int range, int value) => range.X <= value && value <= range.Y;

    /// <inheritdoc cref="IsInRange(Vec2Int, int)"/>
    public static bool IsInRange(this Vec2Int range, float value) => range.X <= value && value <= range.Y;

    /// <inheritdoc cref="IsInRange(Vec2Int, int)"/>
    public static bool IsInRange(this Vec2 range, float value) => range.X <= value && value <= range.Y;
}
