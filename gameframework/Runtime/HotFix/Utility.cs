using Engine.Assets;
using Engine.Scene;
using Tavik.Framework.Runtime.UI;

namespace Tavik.Framework.Runtime.HotFix;

/// <summary>Attaches widget groups to scene objects, binds child user-interface objects to a parent, and releases objects with their groups.</summary>
/// <remarks>Main thread only; the maps belong to the engine run and are not locked. A released object leaves the maps.</remarks>
public static class Utility
{
    private static Dictionary<SceneObject, List<UIGroupBase>> GroupsOf => FrameworkRunState.Current.SceneObjectUIGroups;
    private static Dictionary<UIBase, List<UIBase>> BindsOf => FrameworkRunState.Current.BindRelationships;

    /// <summary>The groups attached to each scene object, in attachment order.</summary>
    public static IReadOnlyDictionary<SceneObject, List<UIGroupBase>> SceneObjectUIGroups => GroupsOf;

    /// <summary>The children bound to each parent, in binding order.</summary>
    public static IReadOnlyDictionary<UIBase, List<UIBase>> BindRelationships => BindsOf;

    /// <summary>Creates a group of <paramref name="componentType"/>, attaches it to the object, initialises it and updates it each frame; null for a type that is not a group.</summary>
    /// <exception cref="MissingMethodException">The type has no public parameterless constructor.</exception>
    public static UIGroupBase? AddHotFixComponent(SceneObject sceneObject, Type componentType, object? userData)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(componentType);
        if (!componentType.IsSubclassOf(typeof(UIGroupBase)))
        {
            return null;
        }
        if (Activator.CreateInstance(componentType) is not UIGroupBase group)
        {
            return null;
        }
        Attach(sceneObject, group, userData);
        return group;
    }

    /// <inheritdoc cref="AddHotFixComponent(SceneObject, Type, object)"/>
    public static T AddHotFixComponent<T>(SceneObject sceneObject, object? userData) where T : UIGroupBase, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var group = new T();
        Attach(sceneObject, group, userData);
        return group;
    }

    /// <summary>Appends the group to the object's list.</summary>
    public static void AppendUIGroup(SceneObject sceneObject, UIGroupBase group)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(group);
        if (!GroupsOf.TryGetValue(sceneObject, out var list))
        {
            list = [];
            GroupsOf.Add(sceneObject, list);
        }
        list.Add(group);
    }

    /// <summary>A copy of the object's groups; empty when it has none.</summary>
    public static UIGroupBase[] GetComponents(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return GroupsOf.TryGetValue(sceneObject, out var list) ? list.ToArray() : [];
    }

    /// <summary>The object's first group that is a <typeparamref name="T"/> (subclasses count), or null.</summary>
    public static T? GetComponent<T>(SceneObject sceneObject) where T : UIGroupBase
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return GroupsOf.TryGetValue(sceneObject, out var list) ? list.OfType<T>().FirstOrDefault() : null;
    }

    /// <summary>Binds a child to a parent, so releasing the parent releases the child's object; a child may be bound twice.</summary>
    public static void BindParent(UIBase parent, UIBase child)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(child);
        if (!BindsOf.TryGetValue(parent, out var list))
        {
            list = [];
            BindsOf.Add(parent, list);
        }
        list.Add(child);
    }

    /// <summary>Releases the scene object of each child bound to <paramref name="obj"/>, in binding order, and forgets the bindings.</summary>
    public static void ReleaseBindRelationship(UIBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!BindsOf.Remove(obj, out var children))
        {
            return;
        }
        foreach (var child in children)
        {
            if (child.IsBound)
            {
                ReleaseInstance(child.SceneObject);
            }
        }
    }

    /// <summary>Releases the object's groups, then the object through the catalog (destroyed when the catalog did not make it); an object without groups is left alone.</summary>
    public static void ReleaseInstance(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (!GroupsOf.Remove(sceneObject, out var groups))
        {
            return;
        }
        foreach (var group in groups)
        {
            group.Release();
        }
        ReleaseObject(sceneObject);
    }

    /// <summary>Releases every attached group and its object, then empties both maps.</summary>
    public static void ReleaseAll()
    {
        foreach (var sceneObject in GroupsOf.Keys.ToArray())
        {
            if (!GroupsOf.TryGetValue(sceneObject, out var groups))
            {
                continue;
            }
            foreach (var group in groups.ToArray())
            {
                group.Release();
            }
            ReleaseObject(sceneObject);
        }
        GroupsOf.Clear();
        BindsOf.Clear();
    }

    /// <summary>The display text of a form status.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a status.</exception>
    public static string GetStatusStr(UIFromStatus uiFromStatus) => uiFromStatus switch
    {
        UIFromStatus.None => "None",
        UIFromStatus.Loading => "<color=yellow>Loading</color>",
        UIFromStatus.Open => "<color=green>Open</color>",
        UIFromStatus.Close => "<color=red>Close</color>",
        _ => throw new ArgumentOutOfRangeException(nameof(uiFromStatus), uiFromStatus, "Not a form status."),
    };

    private static void Attach(SceneObject sceneObject, UIGroupBase group, object? userData)
    {
        group.BindSceneObject(sceneObject);
        group.OnInit(userData);
        group.RegisterUpdateEvent();
    }

    private static void ReleaseObject(SceneObject sceneObject)
    {
        if (sceneObject.IsAlive && !AssetCatalog.Current.ReleaseInstance(sceneObject))
        {
            EngineObject.Destroy(sceneObject);
        }
    }
}
