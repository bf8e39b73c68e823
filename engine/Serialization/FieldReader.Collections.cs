using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Engine.Serialization;

// The plans of arrays, lists and dictionaries.
internal sealed partial class FieldReader
{
    private sealed class ArrayPlan(Type type, Type element) : Plan(type)
    {
        private Plan? _element;

        public override Func<object?>? CompileCopies(FieldReader reader, JToken token)
        {
            if (token is not JArray items || !(_element ??= reader.PlanFor(element)).IsImmutable || HoldsAssets(items))
            {
                return null;
            }
            var values = (Array)Read(reader, token, host: null)!;
            return () => values.Clone();
        }

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (element == typeof(byte) && token.Type == JTokenType.String)
            {
                try
                {
                    return Convert.FromBase64String((string)token!);
                }
                catch (FormatException exception)
                {
                    throw new FieldReadException(token.Path, "A byte array takes base-64 text or an array of numbers.", exception);
                }
            }
            if (token is not JArray items)
            {
                throw WrongKind(token, Type, "an array");
            }
            var plan = _element ??= reader.PlanFor(element);
            var result = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                result.SetValue(reader.ReadWith(plan, items[i], host), i);
            }
            return result;
        }
    }

    private sealed class ListPlan(Type type, Type element) : Plan(type)
    {
        private readonly Type _listType = typeof(List<>).MakeGenericType(element);
        private Plan? _element;

        public override Func<object?>? CompileCopies(FieldReader reader, JToken token)
        {
            if (token is not JArray items || !(_element ??= reader.PlanFor(element)).IsImmutable || HoldsAssets(items))
            {
                return null;
            }
            var values = new object?[items.Count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = reader.ReadWith(_element, items[i], host: null);
            }
            return () =>
            {
                var list = Create();
                foreach (var value in values)
                {
                    list.Add(value);
                }
                return list;
            };
        }

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token is not JArray items)
            {
                throw WrongKind(token, Type, "an array");
            }
            var plan = _element ??= reader.PlanFor(element);
            var result = Create();
            foreach (var item in items)
            {
                result.Add(reader.ReadWith(plan, item, host));
            }
            return result;
        }

        private IList Create() => (IList)Activator.CreateInstance(_listType)!;
    }

    private sealed class DictionaryPlan(Type type, Type key, Type value) : Plan(type)
    {
        private readonly Type _dictionaryType = typeof(Dictionary<,>).MakeGenericType(key, value);
        private Plan? _value;

        public static bool IsKeyType(Type key) => key == typeof(string) || key.IsEnum || (key.IsPrimitive && key != typeof(bool) && key != typeof(char) && key != typeof(float) && key != typeof(double));

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token is not JObject members)
            {
                throw WrongKind(token, Type, "an object");
            }
            var plan = _value ??= reader.PlanFor(value);
            var result = (IDictionary)Activator.CreateInstance(_dictionaryType)!;
            foreach (var member in members.Properties())
            {
                result[ReadKey(member)] = reader.ReadWith(plan, member.Value, host);
            }
            return result;
        }

        private object ReadKey(JProperty member)
        {
            if (key == typeof(string))
            {
                return member.Name;
            }
            if (key.IsEnum)
            {
                if (Enum.TryParse(key, member.Name, ignoreCase: false, out var parsed) && Enum.IsDefined(key, parsed!))
                {
                    return parsed!;
                }
                throw new FieldReadException(member.Path, $"The key '{member.Name}' is not a value of {key.Name}.");
            }
            try
            {
                return Convert.ChangeType(member.Name, key, CultureInfo.InvariantCulture);
            }
            catch (Exception exception) when (exception is FormatException or OverflowException)
            {
                throw new FieldReadException(member.Path, $"The key '{member.Name}' is not a {key.Name}.", exception);
            }
        }
    }

    private sealed class UnsupportedPlan(Type type) : Plan(type)
    {
        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host) =>
            throw new FieldReadException(token.Path, $"A value of type {DescribeType(Type)} cannot be read from JSON here" + (host is null ? "." : "; only null or an asset reference fits it."));
    }
}
