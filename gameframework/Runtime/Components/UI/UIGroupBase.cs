using Engine.Scene;
using Engine.Tasks;

namespace Tavik.Framework.Runtime.UI;

/// <summary>A widget group attached to a scene object through <see cref="HotFix.Utility"/>, updated each frame until that object is destroyed.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class UIGroupBase : UIBase
{
    /// <summary>Binds the object, then attaches this group to it.</summary>
    public override void BindSceneObject(SceneObject sceneObject)
    {
        base.BindSceneObject(sceneObject);
        HotFix.Utility.AppendUIGroup(sceneObject, this);
    }

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        InitSubUIGroup(userData);
    }

    public override void OnUpdate() => UpdateSubUIGroup();

    public virtual void OnFormOpen(object? userData)
    {
    }

    /// <summary>Activates the bound object, then <see cref="OnOpen"/>.</summary>
    public virtual void Open(object? userData)
    {
        SceneObject.SetActive(true);
        OnOpen(userData);
    }

    /// <summary>Deactivates the bound object, calls <paramref name="closeComplete"/>, then <see cref="OnClose(object)"/>.</summary>
    public virtual void Close(object? userData, Action? closeComplete)
    {
        SceneObject.SetActive(false);
        closeComplete?.Invoke();
        OnClose(userData);
    }

    public virtual void OnOpen(object? userData)
    {
    }

    public virtual void OnClose(object? userData)
    {
    }

    /// <summary>Runs <see cref="UIBase.OnUpdate"/> from the framework's per-frame hook until the bound object is destroyed; started without being awaited.</summary>
    public void RegisterUpdateEvent() => RunUpdatesAsync().Forget();

    private async Task RunUpdatesAsync()
    {
        var sceneObject = SceneObject;
        // Checked at each call as well: an object destroyed after this frame's wait check must not update again.
        void Tick()
        {
            if (sceneObject.IsAlive)
            {
                OnUpdate();
            }
        }
        TavikFramework.OnUpdate += Tick;
        try
        {
            await EngineTasks.WaitUntil(() => !sceneObject.IsAlive);
        }
        finally
        {
            TavikFramework.OnUpdate -= Tick;
        }
    }
}
