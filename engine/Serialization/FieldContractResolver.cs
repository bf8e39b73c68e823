using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scene;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Engine.Serialization;

/// <summary>Contracts over serialized fields only: public instance fields and non-public ones marked <see cref="SerializeFieldAttribute"/>, never properties.</summary>
internal sealed class FieldContractResolver : DefaultContractResolver
{
    /// <summary>The engine JSON's fields: dictionaries are not serialized.</summary>
    public static readonly FieldContractResolver Instance = new(allowDictionaries: false);

    /// <summary>Scene and configuration fields, which keep dictionaries too.</summary>
    public static readonly FieldContractResolver WithDictionaries = new(allowDictionaries: true);

    private readonly bool _allowDictionaries;

    // The base class caches contracts in a table that holds types for good; a weak table lets a type of an unloaded
    // code context go with it.
    private readonly ConditionalWeakTable<Type, JsonContract> _contracts = [];
    private readonly ConditionalWeakTable<Type, JsonContract>.CreateValueCallback _create;

    private FieldContractResolver(bool allowDictionaries)
    {
        _allowDictionaries = allowDictionaries;
        _create = CreateContract;
    }

    public override JsonContract ResolveContract(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _contracts.GetValue(type, _create);
    }

    protected override List<MemberInfo> GetSerializableMembers(Type objectType)
    {
        var members = new List<MemberInfo>();
        var chain = new List<Type>();
        for (var t = objectType; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        // Base class fields first, as they are declared.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var field in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSerialized(field) && (_allowDictionaries || !typeof(System.Collections.IDictionary).IsAssignableFrom(field.FieldType)))
                {
                    members.Add(field);
                }
            }
        }
        return members;
    }

    protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
    {
        var property = base.CreateProperty(member, memberSerialization);
        property.Readable = true;
        property.Writable = true;
        return property;
    }

    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        // Fields are filled after construction; a record with only a non-public constructor is still made.
        if (contract.DefaultCreator is null && !objectType.IsAbstract && !objectType.IsInterface)
        {
            contract.DefaultCreator = () => Activator.CreateInstance(objectType, nonPublic: true)!;
        }
        return contract;
    }

    internal static bool IsSerialized(FieldInfo field)
    {
        if (field.IsStatic || field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), inherit: false) || field.Name.Contains('<'))
        {
            return false;
        }
        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }
}
