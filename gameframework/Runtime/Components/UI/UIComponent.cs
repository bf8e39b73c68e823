using System.Reflection;
using Engine.Assets;
using Engine.Logging;
using Engine.Scene;
using Engine.UI;
using Tavik.Framework.Runtime.HotFix.Base;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime.UI;

/// <summary>The hot-side user-interface component: loads, opens, stacks, closes and releases forms, and carries the string-keyed message bus.</summary>
/// <remarks>
/// <para>Created by the hand-over with the first scene's <see cref="UIConfig"/>. Each form type has one record; the open
/// list (bottom first) fixes the drawing order, entry i sorting at i × 100. The shared mask has at most one entry in
/// the open list, directly below the topmost open form that needs it, and leaves the list (hidden) when none does.</para>
/// <para>The cancel key (Escape) closes the top screen when another screen stays (<see cref="FormKeys"/>); what lies
/// below the shared mask takes no key.</para>
/// <para>Main thread only; the catalog's completions run on the main thread in a later frame.</para>
/// </remarks>
[ComponentConfig(typeof(UIConfig))]
public class UIComponent : TavikFrameworkHotFixComponent
{
    private readonly OrderedDictionary<Type, HandleUIForm> m_UIFormsPool;
    private readonly List<HandleUIForm> m_UIFormsOpenPool;
    private HandleUIForm? m_MaskUIFormData;
    private readonly UIConfig m_UiConfig;
    private readonly Dictionary<string, MessageReceiver?> m_MessageReceivers;
    private readonly List<HandleUIForm> m_SwitchedUIForm;

    /// <summary>Keeps the configuration and starts instantiating the mask form's template under <see cref="UIConfig.StandBy"/>.</summary>
    public UIComponent(UIConfig uiConfig)
    {
        ArgumentNullException.ThrowIfNull(uiConfig);
        m_UiConfig = uiConfig;
        m_UIFormsPool = [];
        m_UIFormsOpenPool = [];
        m_MessageReceivers = new Dictionary<string, MessageReceiver?>(StringComparer.Ordinal);
        m_SwitchedUIForm = [];
        CreateMaskUIForm();
        Log.Info("Create UIConfig");
    }

    /// <summary>The record of each loaded, loading or open form type, in creation order.</summary>
    public IReadOnlyDictionary<Type, HandleUIForm> UIFormsPool => m_UIFormsPool;

    public UIConfig Config => m_UiConfig;

    /// <summary>The shared mask's record; null until its template is instantiated.</summary>
    public HandleUIForm? MaskUIFormData => m_MaskUIFormData;

    /// <summary>The forms hidden by top-switch opens, oldest first.</summary>
    public IReadOnlyList<HandleUIForm> SwitchedUIForm => m_SwitchedUIForm;

    /// <summary>Runs each open form's <see cref="UIBase.OnUpdate"/>, top first.</summary>
    public override void Update()
    {
        for (var i = m_UIFormsOpenPool.Count - 1; i >= 0; i--)
        {
            if (i < m_UIFormsOpenPool.Count)
            {
                m_UIFormsOpenPool[i].UIFormBase?.OnUpdate();
            }
        }
    }

    /// <summary>Opens the form of <typeparamref name="T"/>, loading it first when needed.</summary>
    public void Open<T>(OpenMode openMode = OpenMode.Cover, object? userData = null, Action<T>? onOpen = null) where T : UIFormBase =>
        Open(typeof(T), openMode, userData, onOpen is null ? null : form => onOpen((T)form));

    /// <summary>Opens the form of <paramref name="type"/>: loads it when it has no record, shows it again when closed, queues the request while it loads.</summary>
    /// <remarks>Opening an open form logs "界面已经被打开" and only calls <paramref name="onOpen"/>.</remarks>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a concrete form type.</exception>
    public void Open(Type type, OpenMode openMode, object? userData, Action<UIFormBase>? onOpen)
    {
        RequireFormType(type);
        if (!m_UIFormsPool.TryGetValue(type, out var record))
        {
            var created = CreateHandleUIForm(m_UiConfig.Root, type, userData);
            created.OpenMode = openMode;
            created.UserData = userData;
            created.Complete += form =>
            {
                created.Status = UIFromStatus.Open;
                AppendUIFormToOpenPool(created, isPassive: false);
                onOpen?.Invoke(form);
                form.OnOpen(userData);
            };
            return;
        }
        switch (record.Status)
        {
            case UIFromStatus.None:
                return;
            case UIFromStatus.Open:
                Log.Warning("界面已经被打开");
                onOpen?.Invoke(record.UIFormBase!);
                return;
            case UIFromStatus.Loading:
            case UIFromStatus.Close:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), record.Status, "The record of " + type + " has no valid status.");
        }
        var previousMode = record.OpenMode;
        record.OpenMode = openMode;
        record.UserData = userData;
        if (record.Status == UIFromStatus.Loading)
        {
            record.Complete += form =>
            {
                // A load started by Load<T> leaves the form closed; this queued open shows it.
                if (record.Status == UIFromStatus.Close)
                {
                    record.Status = UIFromStatus.Open;
                    AppendUIFormToOpenPool(record, isPassive: false);
                }
                onOpen?.Invoke(form);
                form.OnOpen(userData);
            };
            return;
        }
        var index = m_SwitchedUIForm.IndexOf(record);
        if (index < 0)
        {
            record.Status = UIFromStatus.Open;
            AppendUIFormToOpenPool(record, isPassive: false);
        }
        else
        {
            m_SwitchedUIForm.RemoveRange(index, m_SwitchedUIForm.Count - index);
            if (m_UIFormsOpenPool.Count > 0)
            {
                var top = m_UIFormsOpenPool[^1];
                top.SwitchHandleUIForm = null;
                Close(top.UIFormBase!.GetType(), null, null, ignoreOpenMode: false, ignoreLock: false);
            }
            record.OpenMode = previousMode;
            record.Status = UIFromStatus.Open;
            AppendUIFormToOpenPool(record, isPassive: true);
        }
        onOpen?.Invoke(record.UIFormBase!);
        record.UIFormBase!.OnReopen(userData);
    }

    /// <summary>Loads the form of <typeparamref name="T"/> without opening it; it waits under <see cref="UIConfig.StandBy"/>.</summary>
    public void Load<T>(object? userData = null, Action<T>? onLoad = null) where T : UIFormBase
    {
        var type = typeof(T);
        RequireFormType(type);
        if (m_UIFormsPool.TryGetValue(type, out var record))
        {
            switch (record.Status)
            {
                case UIFromStatus.Loading:
                    record.Complete += form => onLoad?.Invoke((T)form);
                    return;
                case UIFromStatus.Open:
                case UIFromStatus.Close:
                    onLoad?.Invoke((T)record.UIFormBase!);
                    return;
                default:
                    return;
            }
        }
        var created = CreateHandleUIForm(m_UiConfig.StandBy, type, userData);
        created.Complete += form =>
        {
            // Closed before the callback runs, so a throwing callback cannot leave the record loading.
            created.Status = UIFromStatus.Close;
            onLoad?.Invoke((T)form);
        };
    }

    public void Close<T>(object? userData = null, Action? onClosed = null, bool ignoreOpenMode = false, bool ignoreLock = false) where T : UIFormBase =>
        Close(typeof(T), userData, onClosed, ignoreOpenMode, ignoreLock);

    public void Close(UIFormBase form, object? userData = null, Action? onClosed = null, bool ignoreOpenMode = false, bool ignoreLock = false)
    {
        ArgumentNullException.ThrowIfNull(form);
        Close(form.GetType(), userData, onClosed, ignoreOpenMode, ignoreLock);
    }

    /// <summary>Closes the form of <paramref name="type"/>; a locked form stays open unless <paramref name="ignoreLock"/>; a form still loading is dropped.</summary>
    /// <remarks><paramref name="onClosed"/> runs whenever the type has a record, also when a lock kept the form open.</remarks>
    public void Close(Type type, object? userData, Action? onClosed, bool ignoreOpenMode, bool ignoreLock)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!m_UIFormsPool.TryGetValue(type, out var record))
        {
            return;
        }
        switch (record.Status)
        {
            case UIFromStatus.None:
                record.Status = UIFromStatus.Close;
                break;
            case UIFromStatus.Loading:
                ReleaseHandle(record);
                m_UIFormsPool.Remove(type);
                record.Status = UIFromStatus.Close;
                break;
            case UIFromStatus.Open:
                var form = record.UIFormBase!;
                if (form.Lock && !ignoreLock)
                {
                    break;
                }
                form.OnClose(userData, null);
                RemoveUIFormFormOpenPool(record, ignoreOpenMode);
                record.Status = UIFromStatus.Close;
                break;
            case UIFromStatus.Close:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), record.Status, "The record of " + type + " has no valid status.");
        }
        onClosed?.Invoke();
    }

    /// <summary>Closes every form (unlocked ones unless <paramref name="ignoreLock"/>), newest type first, without bringing switched forms back.</summary>
    public void CloseAll(bool ignoreLock = false)
    {
        foreach (var type in m_UIFormsPool.Keys.Reverse().ToArray())
        {
            if (!m_UIFormsPool.TryGetValue(type, out var record))
            {
                continue;
            }
            if (record.UIFormBase is null || ignoreLock || !record.UIFormBase.Lock)
            {
                Close(type, null, null, ignoreOpenMode: true, ignoreLock);
                record.SwitchHandleUIForm = null;
            }
        }
        m_SwitchedUIForm.Clear();
    }

    public void Release<T>(object? userData = null) where T : UIFormBase => Release(typeof(T), userData);

    public void Release(UIFormBase form, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        Release(form.GetType(), userData);
    }

    /// <summary>Releases the form of <paramref name="type"/> and its instance and forgets the record; an open form leaves the open list first.</summary>
    /// <remarks>The user data is not used. The shared mask is never released.</remarks>
    public void Release(Type type, object? userData)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!m_UIFormsPool.TryGetValue(type, out var record))
        {
            return;
        }
        if (ReferenceEquals(record, m_MaskUIFormData))
        {
            Log.Warning("The shared mask form is not released.");
            return;
        }
        switch (record.Status)
        {
            case UIFromStatus.Open:
            case UIFromStatus.Close:
                if (record.Status == UIFromStatus.Open)
                {
                    RemoveUIFormFormOpenPool(record, ignoreOpenMode: false);
                }
                record.UIFormBase!.Dispose();
                ReleaseHandle(record);
                break;
            case UIFromStatus.Loading:
                ReleaseHandle(record);
                break;
            case UIFromStatus.None:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), record.Status, "The record of " + type + " has no valid status.");
        }
        m_UIFormsPool.Remove(type);
        m_SwitchedUIForm.RemoveAll(r => ReferenceEquals(r, record));
    }

    /// <summary>Releases every form but the mask (unlocked ones unless <paramref name="ignoreLock"/>), newest type first.</summary>
    public void ReleaseAll(bool ignoreLock = false)
    {
        foreach (var type in m_UIFormsPool.Keys.Reverse().ToArray())
        {
            if (!m_UIFormsPool.TryGetValue(type, out var record) || ReferenceEquals(record, m_MaskUIFormData))
            {
                continue;
            }
            if (record.UIFormBase is null || ignoreLock || !record.UIFormBase.Lock)
            {
                Release(type, null);
                m_SwitchedUIForm.RemoveAll(r => ReferenceEquals(r, record));
            }
        }
    }

    /// <summary>The first open form whose type is exactly <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : UIFormBase
    {
        foreach (var record in m_UIFormsOpenPool)
        {
            if (record.UIFormBase?.GetType() == typeof(T))
            {
                return (T)record.UIFormBase;
            }
        }
        return null;
    }

    /// <summary>Whether an open form's type is exactly <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : UIFormBase => Get<T>() is not null;

    /// <summary>The open forms, bottom first (the mask included while it shows).</summary>
    public List<UIFormBase> GetAll() => m_UIFormsOpenPool.Select(r => r.UIFormBase!).ToList();

    public int GetOpeningFormCount() => m_UIFormsOpenPool.Count;

    /// <summary>Insets the root and stand-by rectangles from the edges of their parents.</summary>
    public void SetRectMargin(float top, float bottom, float left, float right)
    {
        foreach (var parent in new[] { m_UiConfig.Root, m_UiConfig.StandBy })
        {
            if (parent?.RectangleTransform() is { } rect)
            {
                rect.OffsetMin = new Engine.Mathematics.Vec2(left, bottom);
                rect.OffsetMax = new Engine.Mathematics.Vec2(-right, -top);
            }
        }
    }

    /// <summary>Adds a receiver for a message key; receivers of one key are called in registration order, a receiver added twice runs twice.</summary>
    public void RegisterUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        ArgumentNullException.ThrowIfNull(messageKey);
        m_MessageReceivers.TryGetValue(messageKey, out var existing);
        m_MessageReceivers[messageKey] = existing + messageReceiver;
    }

    /// <summary>Removes the last registration of a receiver; the key stays known.</summary>
    public void RemoveUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        ArgumentNullException.ThrowIfNull(messageKey);
        if (m_MessageReceivers.TryGetValue(messageKey, out var existing))
        {
            m_MessageReceivers[messageKey] = existing - messageReceiver;
        }
    }

    /// <summary>Invokes the key's receivers with <paramref name="userData"/>; nothing when the key has none.</summary>
    public void SendUIMessage(string messageKey, object? userData)
    {
        ArgumentNullException.ThrowIfNull(messageKey);
        if (m_MessageReceivers.TryGetValue(messageKey, out var receiver))
        {
            receiver?.Invoke(userData);
        }
    }

    /// <summary>Whether the cancel key closes this open form: it is not locked, and closing it leaves a screen (the form its top switch hid comes back, or another unlocked form stays open below it).</summary>
    internal bool ClosesOnCancel(HandleUIForm record)
    {
        if (record.Status != UIFromStatus.Open || record.UIFormBase is not { Lock: false })
        {
            return false;
        }
        if (record.OpenMode == OpenMode.TopSwitch && record.SwitchHandleUIForm is not null)
        {
            return true;
        }
        var index = m_UIFormsOpenPool.IndexOf(record);
        for (var i = 0; i < index; i++)
        {
            if (!ReferenceEquals(m_UIFormsOpenPool[i], m_MaskUIFormData) && m_UIFormsOpenPool[i].UIFormBase is { Lock: false })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The cancel key on the top screen: closes it as its own back button would.</summary>
    internal void CloseOnCancel(HandleUIForm record) =>
        Close(record.UIFormBase!.GetType(), null, null, ignoreOpenMode: false, ignoreLock: false);

    /// <summary>Starts instantiating the form of <paramref name="type"/> under <paramref name="parent"/> and records it as loading.</summary>
    internal HandleUIForm CreateHandleUIForm(Transform? parent, Type type, object? userData)
    {
        var record = new HandleUIForm { Status = UIFromStatus.Loading };
        var templateName = TemplateName(type);
        var key = m_UiConfig.TemplatePath + "/" + templateName + ".template";
        var handle = AssetCatalog.Current.InstantiateAsync(key, parent);
        record.AsyncOperationHandle = handle;
        handle.Completed += h => OnFormInstantiated(record, h, type, templateName, key, userData);
        m_UIFormsPool.Add(type, record);
        return record;
    }

    /// <summary>Appends a record to the open list, applying its open mode unless <paramref name="isPassive"/>, then places the mask and re-sorts.</summary>
    internal void AppendUIFormToOpenPool(HandleUIForm handleUIForm, bool isPassive)
    {
        if (!isPassive)
        {
            if (handleUIForm.OpenMode == OpenMode.TopSwitch)
            {
                var top = m_UIFormsOpenPool.Count > 0 ? m_UIFormsOpenPool[^1] : null;
                // A locked top form stays open; it is not hidden, so it is not switched either.
                if (top is not null && !top.UIFormBase!.Lock)
                {
                    handleUIForm.SwitchHandleUIForm = top;
                    m_SwitchedUIForm.Add(top);
                    Close(top.UIFormBase.GetType(), null, null, ignoreOpenMode: true, ignoreLock: false);
                }
            }
            else if (handleUIForm.OpenMode == OpenMode.CloseOther)
            {
                foreach (var entry in Enumerable.Reverse(m_UIFormsOpenPool.ToArray()))
                {
                    if (!ReferenceEquals(entry, m_MaskUIFormData) && !entry.UIFormBase!.Lock && m_UIFormsOpenPool.Contains(entry))
                    {
                        Close(entry.UIFormBase.GetType(), null, null, ignoreOpenMode: false, ignoreLock: false);
                    }
                }
            }
        }
        m_UIFormsOpenPool.Add(handleUIForm);
        MoveUnder(handleUIForm, m_UiConfig.Root);
        PlaceMask();
        OnUIFormFormOpenPoolChanged();
    }

    /// <summary>Takes a record out of the open list; unless <paramref name="ignoreOpenMode"/>, the form a top-switch open hid comes back.</summary>
    internal void RemoveUIFormFormOpenPool(HandleUIForm handleUIForm, bool ignoreOpenMode)
    {
        m_UIFormsOpenPool.Remove(handleUIForm);
        MoveUnder(handleUIForm, m_UiConfig.StandBy);
        if (PlaceMask())
        {
            // The mask moved below another form; orders must stay increasing with it.
            OnUIFormFormOpenPoolChanged();
        }
        if (ignoreOpenMode || handleUIForm.OpenMode != OpenMode.TopSwitch || handleUIForm.SwitchHandleUIForm is not { } switched)
        {
            return;
        }
        handleUIForm.SwitchHandleUIForm = null;
        m_SwitchedUIForm.RemoveAll(r => ReferenceEquals(r, switched));
        // A switched form reopened or released since is not brought back a second time.
        if (switched.Status == UIFromStatus.Close && switched.UIFormBase is not null && m_UIFormsPool.TryGetValue(switched.UIFormBase.GetType(), out var current) && ReferenceEquals(current, switched))
        {
            PassiveOpen(switched);
            switched.UIFormBase.OnReopen(switched.UserData);
        }
    }

    /// <summary>Shows a record again without applying its open mode.</summary>
    internal void PassiveOpen(HandleUIForm handleUIForm)
    {
        handleUIForm.Status = UIFromStatus.Open;
        AppendUIFormToOpenPool(handleUIForm, isPassive: true);
    }

    /// <summary>Gives open-list entry i the sorting order i × 100.</summary>
    internal void OnUIFormFormOpenPoolChanged()
    {
        for (var i = 0; i < m_UIFormsOpenPool.Count; i++)
        {
            m_UIFormsOpenPool[i].UIFormBase?.SortOrderChange(i);
        }
    }

    /// <summary>The template name of a form type: its <see cref="UITemplateName"/>, else its readable name.</summary>
    public static string TemplateName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetCustomAttribute<UITemplateName>(inherit: false)?.Name ?? ReadableName(type);
    }

    /// <summary>A type's name without namespace, generic arguments written out ("Pair&lt;Int32, String&gt;").</summary>
    public static string ReadableName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            name = name[..tick];
        }
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(ReadableName)) + ">";
    }

    /// <summary>Puts the mask directly below the topmost open form that needs it, or takes it out and hides it; true when its place changed.</summary>
    private bool PlaceMask()
    {
        var mask = m_MaskUIFormData;
        if (mask?.UIFormBase is not { } maskForm)
        {
            return false;
        }
        var oldIndex = m_UIFormsOpenPool.IndexOf(mask);
        if (oldIndex >= 0)
        {
            m_UIFormsOpenPool.RemoveAt(oldIndex);
        }
        var target = m_UIFormsOpenPool.FindLastIndex(r => r.UIFormBase?.NeedMask == true);
        if (target < 0)
        {
            if (oldIndex >= 0)
            {
                maskForm.SetActive(false);
                MoveUnder(mask, m_UiConfig.StandBy);
            }
            return oldIndex >= 0;
        }
        m_UIFormsOpenPool.Insert(target, mask);
        if (oldIndex == target)
        {
            return false;
        }
        MoveUnder(mask, m_UiConfig.Root);
        maskForm.OnReopen(null);
        return true;
    }

    private void CreateMaskUIForm()
    {
        var key = m_UiConfig.MaskUiFormTemplate;
        if (string.IsNullOrEmpty(key))
        {
            Log.Info("UIConfig names no mask form template; forms that need the mask open without it");
            return;
        }
        var handle = AssetCatalog.Current.InstantiateAsync(key, m_UiConfig.StandBy);
        handle.Completed += h =>
        {
            if (h.Status != AssetHandleStatus.Succeeded)
            {
                Log.Error($"The mask form ({typeof(MaskUIForm).FullName}) could not be loaded from '{key}': {h.Exception?.Message}; forms that need the mask open without it.");
                return;
            }
            var instance = h.Result!;
            if (instance.GetComponent<Canvas>() is null)
            {
                Log.Error($"The mask form ({typeof(MaskUIForm).FullName}) template '{key}' has no canvas on its top object; forms that need the mask open without it.");
                AssetCatalog.Current.ReleaseInstance(h);
                return;
            }
            var record = new HandleUIForm { AsyncOperationHandle = h };
            record.Complete += _ =>
            {
                record.Status = UIFromStatus.Close;
                record.OpenMode = OpenMode.Cover;
                m_MaskUIFormData = record;
            };
            var form = new MaskUIForm { Lock = true };
            form.BindSceneObject(instance);
            FormKeys.Attach(instance, this, record, barrier: true);
            record.OnComplete(form, null);
            m_UIFormsPool[typeof(MaskUIForm)] = record;
            form.SetActive(false);
            // Forms that need the mask may have opened while it loaded.
            if (PlaceMask())
            {
                OnUIFormFormOpenPoolChanged();
            }
        };
    }

    private void OnFormInstantiated(HandleUIForm record, AssetHandle<SceneObject> handle, Type type, string templateName, string key, object? userData)
    {
        if (!m_UIFormsPool.TryGetValue(type, out var current) || !ReferenceEquals(current, record))
        {
            // Dropped while loading; the catalog reports no completion for a released handle, but never keep an orphan.
            AssetCatalog.Current.ReleaseInstance(handle);
            return;
        }
        if (handle.Status != AssetHandleStatus.Succeeded)
        {
            DropFailed(record, type, key, handle.Exception?.Message ?? "the instantiation failed");
            return;
        }
        var instance = handle.Result!;
        if (instance.GetComponent<Canvas>() is null)
        {
            DropFailed(record, type, key, "the template's top object has no canvas");
            return;
        }
        var readable = ReadableName(type);
        instance.Name = readable == templateName ? readable : readable + "(" + templateName + ")";
        UIFormBase form;
        try
        {
            form = (UIFormBase)Activator.CreateInstance(type)!;
        }
        catch (Exception exception) when (exception is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            DropFailed(record, type, key, "the form could not be created: " + (exception.InnerException ?? exception).Message);
            return;
        }
        try
        {
            form.BindSceneObject(instance);
            FormKeys.Attach(instance, this, record, barrier: false);
            record.OnComplete(form, userData);
        }
        catch (Exception exception) when (record.Status == UIFromStatus.Loading)
        {
            // The form's own set-up failed before any request used it: drop it rather than leave it loading.
            Log.Exception(exception, $"The form {type.FullName} from '{key}' failed in its set-up");
            DropFailed(record, type, key, "its set-up threw " + exception.GetType().Name);
        }
    }

    /// <summary>Forgets a record whose form could not be made, releasing what was instantiated; no callback runs and a later open retries.</summary>
    private void DropFailed(HandleUIForm record, Type type, string key, string reason)
    {
        m_UIFormsPool.Remove(type);
        ReleaseHandle(record);
        record.Status = UIFromStatus.None;
        Log.Error($"The form {type.FullName} could not be loaded from '{key}': {reason}.");
    }

    private static void ReleaseHandle(HandleUIForm record)
    {
        if (record.AsyncOperationHandle is { IsValid: true } handle)
        {
            AssetCatalog.Current.ReleaseInstance(handle);
        }
    }

    private static void MoveUnder(HandleUIForm record, Transform? parent)
    {
        if (record.UIFormBase is { IsBound: true } form && form.SceneObject.IsAlive && parent is not null)
        {
            form.Transform.SetParent(parent);
        }
    }

    private static void RequireFormType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsSubclassOf(typeof(UIFormBase)) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException("A form type is a concrete subclass of UIFormBase, not " + type + ".", nameof(type));
        }
    }
}
