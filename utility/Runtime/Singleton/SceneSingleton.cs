using Engine.Logging;
using Engine.Platform;
using Engine.Scene;

namespace TavikUtility.Runtime;

/// <summary>Base of scene-behaviour singletons: the instance is found in the loaded scenes or made on demand and kept across scene loads.</summary>
/// <typeparam name="T">The deriving type.</typeparam>
/// <remarks>Main thread only.</remarks>
public abstract class SceneSingleton<T> : SceneBehaviour where T : SceneSingleton<T>
{
    private static T? mInstance;

    protected SceneSingleton()
    {
    }

    /// <summary>The live instance, found in the loaded scenes or made on a new object named after the type.</summary>
    /// <remarks>Runs <see cref="OnSingletonInit"/> each time it adopts or makes an instance.</remarks>
    public static T Instance()
    {
        if (EngineObject.Alive(mInstance))
        {
            return mInstance!;
        }
        var found = SceneObject.FindAll<T>();
        mInstance = found.Length > 0 ? found[0] : null;
        if (found.Length > 1)
        {
            Log.Error(typeof(T).Name + "More than 1!");
            mInstance!.OnSingletonInit();
            return mInstance;
        }
        if (mInstance is not null)
        {
            mInstance.OnSingletonInit();
            return mInstance;
        }
        if (!Application.IsPlaying)
        {
            return null!;
        }
        var name = typeof(T).Name;
        var holder = SceneObject.Find(name);
        if (holder is null || name.Contains('/'))
        {
            holder = new SceneObject(name);
        }
        mInstance = holder.AddComponent<T>();
        mInstance.OnSingletonInit();
        holder.KeepAcrossLoads();
        return mInstance;
    }

    /// <summary>Whether an instance exists; searches the loaded scenes but never makes one and runs no hook.</summary>
    public static bool HasInstance()
    {
        if (!EngineObject.Alive(mInstance))
        {
            mInstance = SceneObject.FindFirst<T>();
        }
        return EngineObject.Alive(mInstance);
    }

    /// <summary>Run each time <see cref="Instance"/> adopts or makes this object.</summary>
    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Run by the destroy step.</summary>
    public virtual void OnSingletonDestroy()
    {
    }

    /// <summary>The engine's destroy step.</summary>
    /// <remarks>Only the remembered instance's destruction forgets it; destroying another copy leaves the remembered one in place.</remarks>
    protected virtual void OnSceneDestroy()
    {
        OnSingletonDestroy();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }
}
