using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Scene;
using Newtonsoft.Json.Linq;

namespace Engine.Serialization;

// The plans of records read field by field, and members compiled once for templates.
internal sealed partial class FieldReader
{
    /// <summary>A class or struct read member by member into its serialized fields.</summary>
    private sealed class RecordPlan : Plan
    {
        private readonly Dictionary<string, FieldPlan> _fields = new(StringComparer.Ordinal);
        private readonly Func<object>? _create;

        public RecordPlan(Type type, bool allowDictionaries)
            : base(type)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var field in t.GetFields(flags))
                {
                    if (FieldContractResolver.IsSerialized(field) && (allowDictionaries || !typeof(IDictionary).IsAssignableFrom(field.FieldType)))
                    {
                        // The most derived declaration of a name wins.
                        _fields.TryAdd(field.Name, new FieldPlan(field));
                    }
                }
            }
            _create = CreateFactory(type);
        }

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token is not JObject members)
            {
                throw WrongKind(token, Type, "an object");
            }
            if (_create is null)
            {
                throw new FieldReadException(token.Path, $"A {Type.Name} cannot be made: it has no constructor without parameters.");
            }
            var target = _create();
            Populate(reader, target, members, host);
            return target;
        }

        public void Populate(FieldReader reader, object target, JObject members, IFieldReadHost? host)
        {
            foreach (var member in members.Properties())
            {
                if (!_fields.TryGetValue(member.Name, out var field))
                {
                    throw new FieldReadException(member.Path, $"'{Type.FullName}' has no serialized field '{member.Name}'.");
                }
                field.Set(target, reader.ReadWith(field.PlanOf(reader), member.Value, host));
            }
        }

        public CompiledMembers Compile(FieldReader reader, JObject members)
        {
            var entries = new List<CompiledMembers.Entry>(members.Count);
            foreach (var member in members.Properties())
            {
                if (!_fields.TryGetValue(member.Name, out var field))
                {
                    throw new FieldReadException(member.Path, $"'{Type.FullName}' has no serialized field '{member.Name}'.");
                }
                var plan = field.PlanOf(reader);
                var value = member.Value;
                var isAsset = value is JObject o && o.ContainsKey(AssetKey);
                if (isAsset)
                {
                    entries.Add(new CompiledMembers.Entry(field.Set, plan, value, null, null));
                }
                else if (value.Type == JTokenType.Null || plan.IsImmutable)
                {
                    entries.Add(new CompiledMembers.Entry(field.Set, null, null, reader.ReadWith(plan, value, host: null), null));
                }
                else
                {
                    entries.Add(new CompiledMembers.Entry(field.Set, plan, value, null, plan.CompileCopies(reader, value)));
                }
            }
            return new CompiledMembers(reader, entries);
        }

        private static Func<object>? CreateFactory(Type type)
        {
            if (type.IsValueType)
            {
                return () => Activator.CreateInstance(type)!;
            }
            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (constructor is null || type.IsAbstract)
            {
                return null;
            }
            // The activator caches its own constructor call per type; a compiled expression cost a JIT per record type.
            return () => CreateWithConstructor(type);
        }
    }

    /// <summary>A new <paramref name="type"/> from its constructor without parameters; what the constructor throws passes unwrapped.</summary>
    private static object CreateWithConstructor(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
            throw;
        }
    }

    /// <summary>One serialized field: set by reflection, with a setter compiled once the field is set often.</summary>
    /// <remarks>Most fields are set a few times at a scene load; compiling each one up front cost more than it saved.</remarks>
    private sealed class FieldPlan
    {
        private const int SetsBeforeCompile = 64;

        private readonly FieldInfo _field;
        private Action<object, object?>? _setter;
        private int _sets;
        private Plan? _plan;

        public FieldPlan(FieldInfo field)
        {
            _field = field;
        }

        public Plan PlanOf(FieldReader reader) => _plan ??= reader.PlanFor(_field.FieldType);

        public void Set(object target, object? value)
        {
            if (_setter is not null)
            {
                _setter(target, value);
                return;
            }
            _field.SetValue(target, value);
            // A boxed struct is changed in place only through reflection.
            if (++_sets == SetsBeforeCompile && !_field.DeclaringType!.IsValueType)
            {
                _setter = CompileSetter(_field);
            }
        }

        private static Action<object, object?> CompileSetter(FieldInfo field)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var assign = Expression.Assign(
                Expression.Field(Expression.Convert(target, field.DeclaringType!), field),
                Expression.Convert(value, field.FieldType));
            return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        }
    }

    /// <summary>Members checked against one type's fields, ready to set on many objects of it.</summary>
    internal sealed class CompiledMembers
    {
        private readonly FieldReader _reader;
        private readonly List<Entry> _entries;

        internal CompiledMembers(FieldReader reader, List<Entry> entries)
        {
            _reader = reader;
            _entries = entries;
        }

        /// <summary>Sets the fields on <paramref name="target"/>, reading the values that cannot be shared.</summary>
        /// <exception cref="FieldReadException">A value does not fit, or a reference or asset does not resolve.</exception>
        public void Apply(object target, IFieldReadHost? host)
        {
            foreach (var entry in _entries)
            {
                var value = entry.Plan is null ? entry.Value
                    : entry.Copy is not null ? entry.Copy()
                    : _reader.ReadWith(entry.Plan, entry.Token!, host);
                entry.Set(target, value);
            }
        }

        /// <summary>One field: a shared <paramref name="Value"/> (no plan), a <paramref name="Copy"/> maker, or a token read on each apply.</summary>
        internal readonly record struct Entry(Action<object, object?> Set, Plan? Plan, JToken? Token, object? Value, Func<object?>? Copy);
    }
}
