using Engine.Assets;
using Engine.Scene;
using Tavik.Framework.Runtime.HotFix;

namespace Tavik.Framework.Runtime.UI;

/// <summary>What forms and groups share: the bound scene object, handles and disposables released with it, and the bus receivers it registered.</summary>
/// <remarks>Main thread only. <see cref="OnInit"/> must run before a receiver is registered.</remarks>
public abstract class UIBase
{
    private SceneObject? m_SceneObject;
    private Transform? m_Transform;
    private readonly List<AssetHandle> m_Handles;
    private readonly List<IDisposable?> m_Disposables;
    private Dictionary<string, List<MessageReceiver>>? m_RegisteredUIMessageReceivers;

    protected UIBase()
    {
        m_Handles = [];
        m_Disposables = [];
    }

    /// <summary>The scene object this logic is bound to.</summary>
    public SceneObject SceneObject => m_SceneObject ?? throw new InvalidOperationException(GetType().Name + " is not bound to a scene object yet.");

    /// <summary>The bound object's transform.</summary>
    public Transform Transform => m_Transform ?? throw new InvalidOperationException(GetType().Name + " is not bound to a scene object yet.");

    /// <summary>Whether <see cref="BindSceneObject"/> has run.</summary>
    public bool IsBound => m_SceneObject is not null;

    /// <summary>Stores the object and its transform, then runs <see cref="InstallField"/>.</summary>
    public virtual void BindSceneObject(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        m_SceneObject = sceneObject;
        m_Transform = sceneObject.Transform;
        InstallField();
    }

    /// <summary>Where a subclass looks up its widgets; run by the binding.</summary>
    public virtual void InstallField()
    {
    }

    public virtual void InitSubUIGroup(object? userData)
    {
    }

    public virtual void UpdateSubUIGroup()
    {
    }

    public virtual void OpenSubUIGroup(object? userData)
    {
    }

    /// <summary>Creates the receiver map; overrides call this first.</summary>
    public virtual void OnInit(object? userData)
    {
        m_RegisteredUIMessageReceivers = new Dictionary<string, List<MessageReceiver>>(StringComparer.Ordinal);
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void DisposeSubUIGroup()
    {
    }

    public virtual void OnRelease()
    {
    }

    /// <summary>Registers a receiver on the form manager's bus and remembers it, so <see cref="Release"/> removes it.</summary>
    /// <exception cref="InvalidOperationException"><see cref="OnInit"/> has not run, or there is no form manager.</exception>
    public void RegisterUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        var map = m_RegisteredUIMessageReceivers ?? throw new InvalidOperationException("Register message receivers after OnInit has run.");
        Bus.RegisterUIMessageReceiver(messageKey, messageReceiver);
        if (!map.TryGetValue(messageKey, out var list))
        {
            list = [];
            map.Add(messageKey, list);
        }
        list.Add(messageReceiver);
    }

    /// <summary>Removes a receiver from the bus, then from this object's list.</summary>
    public void RemoveUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        Bus.RemoveUIMessageReceiver(messageKey, messageReceiver);
        if (m_RegisteredUIMessageReceivers is not null && m_RegisteredUIMessageReceivers.TryGetValue(messageKey, out var list))
        {
            var index = list.LastIndexOf(messageReceiver);
            if (index >= 0)
            {
                list.RemoveAt(index);
            }
        }
    }

    public void SendUIMessage(string messageKey, object? userData) => Bus.SendUIMessage(messageKey, userData);

    /// <summary>Releases the handle with this object.</summary>
    public void AddDependency(AssetHandle asyncOperation)
    {
        ArgumentNullException.ThrowIfNull(asyncOperation);
        m_Handles.Add(asyncOperation);
    }

    /// <summary>Disposes the object with this object.</summary>
    public void AddDependency(IDisposable disposable) => m_Disposables.Add(disposable);

    /// <summary>Sub-groups, bound children, bus receivers, handles and disposables go, then <see cref="OnRelease"/>.</summary>
    /// <remarks>Releasing twice finds empty lists and runs <see cref="DisposeSubUIGroup"/> and <see cref="OnRelease"/> again.</remarks>
    public void Release()
    {
        DisposeSubUIGroup();
        HotFix.Utility.ReleaseBindRelationship(this);
        if (m_RegisteredUIMessageReceivers is { } map)
        {
            var bus = CoreHotFix.UI;
            foreach (var (key, receivers) in map)
            {
                foreach (var receiver in receivers)
                {
                    bus?.RemoveUIMessageReceiver(key, receiver);
                }
            }
            map.Clear();
        }
        foreach (var handle in m_Handles)
        {
            if (handle.IsValid)
            {
                AssetCatalog.Current.ReleaseInstance(handle);
            }
        }
        m_Handles.Clear();
        foreach (var disposable in m_Disposables)
        {
            disposable?.Dispose();
        }
        m_Disposables.Clear();
        OnRelease();
    }

    private static UIComponent Bus => CoreHotFix.UI ?? throw new InvalidOperationException("There is no user-interface component yet; the hand-over creates it.");
}
