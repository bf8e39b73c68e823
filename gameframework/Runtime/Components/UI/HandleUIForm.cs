using Engine.Assets;
using Engine.Scene;

namespace Tavik.Framework.Runtime.UI;

/// <summary>The form manager's record of one form type: status, instantiation, form object, open mode and the form it hid.</summary>
/// <remarks>Main thread only.</remarks>
public class HandleUIForm
{
    public UIFromStatus Status;

    /// <summary>The catalog's instantiation of the form's template.</summary>
    public AssetHandle<SceneObject>? AsyncOperationHandle;

    /// <summary>The form; null until the instantiation completed.</summary>
    public UIFormBase? UIFormBase;

    public OpenMode OpenMode;

    /// <summary>The user data of the last open request.</summary>
    public object? UserData;

    /// <summary>The record this form hid when it was opened with <see cref="UI.OpenMode.TopSwitch"/>, or null.</summary>
    public HandleUIForm? SwitchHandleUIForm;

    /// <summary>Raised once when the form exists; its subscribers are dropped after the raise.</summary>
    public event Action<UIFormBase>? Complete;

    /// <summary>Stores the form, gives it its record and key, initialises it, then raises and clears <see cref="Complete"/>.</summary>
    public void OnComplete(UIFormBase obj, object? userData)
    {
        ArgumentNullException.ThrowIfNull(obj);
        UIFormBase = obj;
        obj.HandleUIForm = this;
        obj.FormKey = obj.GetType().FullName;
        obj.OnInit(userData);
        var complete = Complete;
        Complete = null;
        complete?.Invoke(obj);
    }
}
