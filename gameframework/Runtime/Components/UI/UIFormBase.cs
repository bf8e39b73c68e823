using Engine.UI;

namespace Tavik.Framework.Runtime.UI;

/// <summary>A form: a screen or dialog with a canvas of its own, loaded, opened, closed and released by <see cref="UIComponent"/>.</summary>
/// <remarks>
/// Created by the form manager when its template instance exists, bound, given its record, initialised once, then
/// opened, reopened, closed and re-sorted any number of times, and disposed when its type is released. Main thread only.
/// </remarks>
public abstract class UIFormBase : UIBase
{
    private Canvas? m_Canvas;
    private HandleUIForm? m_HandleUIForm;

    /// <summary>The full name of the form's type, set when its record completes.</summary>
    public string? FormKey;

    private bool m_NeedMask;
    private bool m_Lock;

    /// <summary>The form's canvas; null before <see cref="OnInit"/>.</summary>
    public Canvas? Canvas => m_Canvas;

    /// <summary>The manager's record of this form.</summary>
    public HandleUIForm? HandleUIForm
    {
        get => m_HandleUIForm;
        internal set => m_HandleUIForm = value;
    }

    /// <summary>The shared mask sits directly below this form while it is open.</summary>
    public bool NeedMask
    {
        get => m_NeedMask;
        set => m_NeedMask = value;
    }

    /// <summary>The form refuses ordinary closes and is skipped by close-other, close-all and release-all unless they ignore locks.</summary>
    public bool Lock
    {
        get => m_Lock;
        set => m_Lock = value;
    }

    /// <summary>Takes the object's canvas (sorting on its own), adds a graphic hit-test when there is none, then the sub-groups.</summary>
    /// <exception cref="InvalidOperationException">The bound object has no canvas (the manager checks this first).</exception>
    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Canvas = SceneObject.GetComponent<Canvas>()
            ?? throw new InvalidOperationException("The form " + GetType().Name + "'s object '" + SceneObject.Name + "' has no canvas.");
        m_Canvas.OverrideSorting = true;
        if (SceneObject.GetComponent<GraphicRaycaster>() is null)
        {
            SceneObject.AddComponent<GraphicRaycaster>();
        }
        InitSubUIGroup(userData);
    }

    public override void OnUpdate() => UpdateSubUIGroup();

    /// <summary>Releases the form (<see cref="UIBase.Release"/>), then <see cref="OnDispose"/>.</summary>
    public virtual void Dispose()
    {
        Release();
        OnDispose();
    }

    /// <summary>Shows the form, then opens its sub-groups.</summary>
    public virtual void OnOpen(object? userData)
    {
        SetActive(true);
        OpenSubUIGroup(userData);
    }

    /// <summary>Shown again after a close; the same as <see cref="OnOpen"/> unless overridden.</summary>
    public virtual void OnReopen(object? userData) => OnOpen(userData);

    public virtual void Refresh(object? userData)
    {
    }

    public virtual void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>Hides the form, then calls <paramref name="closeComplete"/>.</summary>
    public virtual void OnClose(object? userData, Action? closeComplete)
    {
        SetActive(false);
        closeComplete?.Invoke();
    }

    /// <summary>Sets the canvas's sorting order to <paramref name="order"/> × 100 and reports it.</summary>
    public void SortOrderChange(int order)
    {
        var sortOrder = order * 100;
        if (m_Canvas is not null)
        {
            m_Canvas.SortingOrder = sortOrder;
        }
        OnSortOrderChanged(sortOrder);
    }

    public virtual void OnSortOrderChanged(int sortOrder)
    {
    }

    public virtual void OnDispose()
    {
    }
}
