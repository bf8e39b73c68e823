using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Nrbf.Tests;

/// <summary>Asserts that two object graphs hold the same values and the same sharing: a reference seen twice in one is the same instance twice in the other.</summary>
internal static class GraphAssert
{
    public static void Equivalent(object? expected, object? actual)
    {
        new Walker().Compare(expected, actual, "root");
    }

    private sealed class Walker
    {
        private readonly Dictionary<object, object> _seen = new(ReferenceEqualityComparer.Instance);

        public void Compare(object? expected, object? actual, string path)
        {
            if (expected is null || actual is null)
            {
                Assert.True(expected is null && actual is null, $"{path}: expected {Describe(expected)}, got {Describe(actual)}");
                return;
            }
            var type = expected.GetType();
            Assert.True(type == actual.GetType(), $"{path}: expected type {type}, got {actual.GetType()}");
            if (type.IsPrimitive || type.IsEnum || expected is string or decimal or DateTime or TimeSpan)
            {
                Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
                if (expected is DateTime date)
                {
                    Assert.Equal(date.Kind, ((DateTime)actual).Kind);
                }
                return;
            }
            if (!type.IsValueType)
            {
                if (_seen.TryGetValue(expected, out var mapped))
                {
                    Assert.True(ReferenceEquals(mapped, actual), $"{path}: sharing differs");
                    return;
                }
                _seen.Add(expected, actual);
            }
            switch (expected)
            {
                case Array array:
                    var other = (Array)actual;
                    Assert.True(array.Length == other.Length, $"{path}: length {array.Length} vs {other.Length}");
                    for (var i = 0; i < array.Length; i++)
                    {
                        Compare(array.GetValue(i), other.GetValue(i), $"{path}[{i}]");
                    }
                    return;
                case IDictionary dictionary:
                    var otherDictionary = (IDictionary)actual;
                    Assert.True(dictionary.Count == otherDictionary.Count, $"{path}: count {dictionary.Count} vs {otherDictionary.Count}");
                    foreach (DictionaryEntry entry in dictionary)
                    {
                        Assert.True(otherDictionary.Contains(entry.Key), $"{path}: missing key {entry.Key}");
                        Compare(entry.Value, otherDictionary[entry.Key], $"{path}[{entry.Key}]");
                    }
                    return;
                case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                    var otherList = (IList)actual;
                    Assert.True(list.Count == otherList.Count, $"{path}: count {list.Count} vs {otherList.Count}");
                    Assert.True(Capacity(list) == Capacity(otherList), $"{path}: capacity {Capacity(list)} vs {Capacity(otherList)}");
                    for (var i = 0; i < list.Count; i++)
                    {
                        Compare(list[i], otherList[i], $"{path}[{i}]");
                    }
                    return;
            }
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!field.IsNotSerialized)
                    {
                        Compare(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
                    }
                }
            }
        }

        private static int Capacity(IList list) => (int)list.GetType().GetProperty("Capacity")!.GetValue(list)!;

        private static string Describe(object? value) => value is null ? "null" : value.GetType().Name;
    }
}
