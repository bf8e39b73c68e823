using Engine.Mathematics;

namespace Engine.Scene;

/// <summary>The place of a scene object in its hierarchy. Every object has exactly one, made with it.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];

    /// <summary>The parent, or null for a root object of its scene.</summary>
    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    /// <summary>Moves this object under <paramref name="parent"/>, or to the root of its parent's scene when null.</summary>
    /// <exception cref="InvalidOperationException">The new parent is this object or one of its descendants.</exception>
    public void SetParent(Transform? parent)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("An object cannot be parented to itself or to one of its descendants.");
            }
        }
        var wasActive = SceneObject.ActiveInHierarchy;
        var scene = SceneObject.Scene;
        if (Parent is null)
        {
            scene?.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            scene?.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        SceneManager.Registry.OnHierarchyActiveChanged(SceneObject, wasActive);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (or to the scene's roots when null) at <paramref name="siblingIndex"/> among its new siblings.</summary>
    /// <remarks>An index past the last sibling places it last.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The index is negative.</exception>
    /// <exception cref="InvalidOperationException">The new parent is this object or one of its descendants.</exception>
    public void SetParent(Transform? parent, int siblingIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(siblingIndex);
        SetParent(parent);
        SetSiblingIndex(siblingIndex);
    }

    /// <summary>The position among the parent's children (among the scene's roots for a root), from 0; sibling order is drawing and search order.</summary>
    public int GetSiblingIndex()
    {
        if (Parent is not null)
        {
            return Parent._children.IndexOf(this);
        }
        return SceneObject.Scene.IndexOfRoot(SceneObject);
    }

    /// <summary>Moves this object to <paramref name="index"/> among its siblings; an index past the last places it last.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is negative.</exception>
    public void SetSiblingIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (Parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }
        var siblings = Parent._children;
        if (siblings.Remove(this))
        {
            siblings.Insert(Math.Min(index, siblings.Count), this);
        }
    }

    /// <summary>Moves this object before its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object after its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path of names separated by "/" ("A/B/C"); null when missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.IsAlive && child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Position relative to the parent (the world position for a root).</summary>
    public Vec3 LocalPosition { get; set; }

    /// <summary>Rotation relative to the parent.</summary>
    public Rotation LocalRotation { get; set; } = Rotation.Identity;

    /// <summary>Scale relative to the parent; (1, 1, 1) when made.</summary>
    public Vec3 LocalScale { get; set; } = Vec3.One;

    /// <summary>Position in the world, through every ancestor's position, rotation and scale.</summary>
    public Vec3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world.</summary>
    public Rotation Rotation
    {
        get => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent is null ? value : Parent.Rotation.Inverse * value;
    }

    /// <summary>The object's forward axis (+z) in the world.</summary>
    public Vec3 Forward => Rotation * Vec3.Forward;

    /// <summary>A point of this object's local space in world space.</summary>
    public Vec3 TransformPoint(Vec3 point)
    {
        var inParent = LocalPosition + (LocalRotation * Vec3.Scale(LocalScale, point));
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    /// <summary>A world point in this object's local space; a zero scale axis maps to 0.</summary>
    public Vec3 InverseTransformPoint(Vec3 point)
    {
        var inParent = Parent is null ? point : Parent.InverseTransformPoint(point);
        var unrotated = LocalRotation.Inverse * (inParent - LocalPosition);
        return new Vec3(Divide(unrotated.X, LocalScale.X), Divide(unrotated.Y, LocalScale.Y), Divide(unrotated.Z, LocalScale.Z));
    }

    private static float Divide(float value, float scale) => scale == 0f ? 0f : value / scale;

    internal void RemoveChildOnDestroy(Transform child) => _children.Remove(child);

    internal void ClearParentOnDestroy() => Parent = null;
}
