using System.Runtime.CompilerServices;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>A copy of the local store that a pool thread can write while the main thread goes on changing the live one.</summary>
/// <remarks>
/// <para>
/// Every holder (the store, its books and records) and every list and map in it is copied; the entries those hold
/// (mails, actions, works, names) are shared. The main thread grows and rearranges the holders and collections, which
/// a concurrent reader could see half-changed; the entries are records the client writes once and only replaces, and
/// the writer reads nothing of them but whole fields. So a snapshot is one allocation per collection and a copy of its
/// references (0.12 ms for a list of 50,000 actions), where a deep copy allocates an object per entry: four times the
/// main thread's time at that size, and 2.8 MB more that lives, and is promoted, until the write ends.
/// </para>
/// <para>
/// The copies keep what the stored bytes show of a collection besides its entries (a list's capacity and version, a
/// map's bucket count, version, comparer and order), so a snapshot is written as the same bytes as the live store.
/// Shared holders stay shared. Main thread only.
/// </para>
/// </remarks>
internal static class StoreSnapshot
{
    /// <summary>The copy of <paramref name="store"/>.</summary>
    public static TavikData Of(TavikData store)
    {
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        return new TavikData
        {
            SavedMailData = Map(store.SavedMailData, copies, Book),
            FriendData = Map(store.FriendData, copies, Friends),
            OperaData = Map(store.OperaData, copies, Works),
        };
    }

    private static ClientMailData Book(ClientMailData book, Dictionary<object, object> copies) => new()
    {
        LastReceivedId = book.LastReceivedId,
        ReceivedMails = List(book.ReceivedMails, copies),
        MailStates = Map(book.MailStates, copies, null),
    };

    private static TavikFriendData Friends(TavikFriendData record, Dictionary<object, object> copies) => new()
    {
        Last = record.Last,
        ServerId = record.ServerId,
        Actions = List(record.Actions, copies),
        ActionNames = Map(record.ActionNames, copies, null),
        // Not part of the stored bytes.
        UserInfos = null,
    };

    private static TavikOperaData Works(TavikOperaData record, Dictionary<object, object> copies) => new()
    {
        Last = record.Last,
        LastReward = record.LastReward,
        Actions = List(record.Actions, copies),
        OffList = List(record.OffList, copies),
        SelfOperas = Map(record.SelfOperas, copies, null),
    };

    private static List<T> List<T>(List<T> source, Dictionary<object, object> copies)
    {
        if (source is null)
        {
            return null!;
        }
        if (copies.TryGetValue(source, out var known))
        {
            return (List<T>)known;
        }
        var copy = new List<T>(source.Capacity);
        copy.AddRange(source);
        ListFields<T>.Version(copy) = ListFields<T>.Version(source);
        copies.Add(source, copy);
        return copy;
    }

    // copyValue copies a holder value; null shares the values.
    private static Dictionary<TKey, TValue> Map<TKey, TValue>(Dictionary<TKey, TValue> source, Dictionary<object, object> copies,
        Func<TValue, Dictionary<object, object>, TValue>? copyValue)
        where TKey : notnull
    {
        if (source is null)
        {
            return null!;
        }
        if (copies.TryGetValue(source, out var known))
        {
            return (Dictionary<TKey, TValue>)known;
        }
        // The same prime bucket count as the source: a capacity that is already one is kept as it is.
        var copy = new Dictionary<TKey, TValue>(source.EnsureCapacity(0), source.Comparer);
        foreach (var (key, value) in source)
        {
            copy.Add(key, copyValue is null || value is null ? value : Holder(value, copies, copyValue));
        }
        MapFields<TKey, TValue>.Version(copy) = MapFields<TKey, TValue>.Version(source);
        copies.Add(source, copy);
        return copy;
    }

    private static TValue Holder<TValue>(TValue value, Dictionary<object, object> copies, Func<TValue, Dictionary<object, object>, TValue> copyValue)
    {
        if (copies.TryGetValue(value!, out var known))
        {
            return (TValue)known;
        }
        var copy = copyValue(value, copies);
        copies.Add(value!, copy!);
        return copy;
    }

    // The stored bytes carry a collection's modification count, which no public member sets.
    private static class ListFields<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(List<T> list);
    }

    private static class MapFields<TKey, TValue>
        where TKey : notnull
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(Dictionary<TKey, TValue> map);
    }
}
