using System.Collections;
using System.Reflection;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Deep copies of object graphs, field by field.</summary>
    public static class Copy
    {
        private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        /// <summary>A deep copy of <paramref name="obj"/>.</summary>
        /// <remarks>
        /// Null stays null; texts, value types, types and delegates are returned as they are. Arrays, lists and
        /// dictionaries are copied element by element; other objects are made through their public parameterless
        /// constructor and get a copy of every instance field, those of base classes included. Static fields are never
        /// touched. An object reached twice is copied once, so shared and cyclic references keep their shape.
        /// A field whose value cannot be copied (an object without a public parameterless constructor) keeps the value
        /// the new object's constructor gave it.
        /// </remarks>
        /// <exception cref="MissingMethodException"><paramref name="obj"/>'s class has no public parameterless constructor.</exception>
        public static T DeepCopyByReflect<T>(T obj)
        {
            var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            return (T)CopyValue(obj, copies)!;
        }

        private static object? CopyValue(object? value, Dictionary<object, object> copies)
        {
            if (value is null || value is string || value is MemberInfo || value is Delegate || value.GetType().IsValueType)
            {
                return value;
            }
            if (copies.TryGetValue(value, out var known))
            {
                return known;
            }
            try
            {
                return value switch
                {
                    Array array => CopyArray(array, copies),
                    IDictionary dictionary => CopyDictionary(dictionary, copies),
                    IList list => CopyList(list, copies),
                    _ => CopyFields(value, copies),
                };
            }
            catch
            {
                // A half-made copy must not be handed out to a later reference of the same object.
                copies.Remove(value);
                throw;
            }
        }

        private static Array CopyArray(Array source, Dictionary<object, object> copies)
        {
            var lengths = new int[source.Rank];
            var lowerBounds = new int[source.Rank];
            for (var d = 0; d < source.Rank; d++)
            {
                lengths[d] = source.GetLength(d);
                lowerBounds[d] = source.GetLowerBound(d);
            }
            var copy = Array.CreateInstance(source.GetType().GetElementType()!, lengths, lowerBounds);
            copies.Add(source, copy);
            if (source.Length == 0)
            {
                return copy;
            }
            var index = (int[])lowerBounds.Clone();
            while (true)
            {
                copy.SetValue(CopyValue(source.GetValue(index), copies), index);
                // Step the index like an odometer, last dimension fastest.
                var d = source.Rank - 1;
                while (d >= 0 && ++index[d] > source.GetUpperBound(d))
                {
                    index[d] = lowerBounds[d];
                    d--;
                }
                if (d < 0)
                {
                    return copy;
                }
            }
        }

        private static IDictionary CopyDictionary(IDictionary source, Dictionary<object, object> copies)
        {
            var type = source.GetType();
            // Keep a generic dictionary's key comparer (case-insensitive keys stay so).
            var comparer = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)
                ? type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(source)
                : null;
            var copy = (IDictionary)(comparer is null ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, comparer)!);
            copies.Add(source, copy);
            foreach (DictionaryEntry entry in source)
            {
                copy.Add(CopyValue(entry.Key, copies)!, CopyValue(entry.Value, copies));
            }
            return copy;
        }

        private static IList CopyList(IList source, Dictionary<object, object> copies)
        {
            var copy = (IList)Activator.CreateInstance(source.GetType())!;
            copies.Add(source, copy);
            foreach (var item in source)
            {
                copy.Add(CopyValue(item, copies));
            }
            return copy;
        }

        private static object CopyFields(object source, Dictionary<object, object> copies)
        {
            var copy = Activator.CreateInstance(source.GetType())!;
            copies.Add(source, copy);
            for (var type = source.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(InstanceFields))
                {
                    try
                    {
                        field.SetValue(copy, CopyValue(field.GetValue(source), copies));
                    }
                    catch (Exception exception) when (exception is MissingMethodException or TargetInvocationException or ArgumentException or NotSupportedException or MemberAccessException or InvalidCastException)
                    {
                        // The field keeps what the constructor gave it.
                    }
                }
            }
            return copy;
        }
    }
}
