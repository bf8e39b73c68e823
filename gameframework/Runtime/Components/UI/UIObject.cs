using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.UI;

/// <summary>A scene behaviour that shows one value; <see cref="Refresh"/> redraws it after each change.</summary>
public abstract class UIObject<T> : TavikSceneBehaviour
{
    private T? m_Value;

    public T? Value => m_Value;

    /// <summary>Stores the value, then <see cref="Refresh"/>; the user data is not used.</summary>
    public virtual void Init(T value, object? userData)
    {
        m_Value = value;
        Refresh();
    }

    /// <summary>Stores the value, then <see cref="Refresh"/>; the user data is not used.</summary>
    public virtual void UpdateData(T value, object? userData)
    {
        m_Value = value;
        Refresh();
    }

    public virtual void Refresh()
    {
    }
}
