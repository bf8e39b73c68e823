using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>One load or instantiation done through the asset catalog: its status, result, progress and failure.</summary>
/// <remarks>
/// Main thread only. The operation completes in a later frame, never inside the call that started it; the
/// <see cref="Completed"/> callbacks and awaiting code then run on the main thread. The handle holds what it loaded
/// until <see cref="AssetCatalog.Release"/>; a handle released before it completed reports no completion, and
/// awaiting it ends with <see cref="OperationCanceledException"/>.
/// </remarks>
public abstract class AssetHandle
{
    private List<Delegate>? _callbacks;

    private protected AssetHandle(AssetCatalog catalog, int id, string description)
    {
        Catalog = catalog;
        Id = id;
        Description = description;
    }

    /// <summary>Numbers the operations of one catalog, from 1.</summary>
    public int Id { get; }

    /// <summary>What the operation loads: its key, or its keys and merge mode.</summary>
    public string Description { get; }

    public AssetHandleStatus Status { get; private set; }

    /// <summary>True once the operation succeeded or failed.</summary>
    public bool IsDone => Status != AssetHandleStatus.None;

    /// <summary>True until the handle is released (or its catalog's run ends).</summary>
    public bool IsValid => !Released && !Catalog.IsDisposed;

    /// <summary>How far the operation is, 0 to 1; 1 once done.</summary>
    public float Progress { get; private protected set; }

    /// <summary>Bytes in all and so far of a download operation; zero for the others.</summary>
    public DownloadStatus GetDownloadStatus() => IsDone ? Download with { IsDone = true } : Download;

    /// <summary>Why the operation failed; null unless <see cref="Status"/> is <see cref="AssetHandleStatus.Failed"/>.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>The result as an object; null until the operation succeeded.</summary>
    public object? Result => ResultObject;

    /// <summary>Completes with the operation: with its result, or faulted with <see cref="Exception"/>.</summary>
    public Task Task => TaskObject;

    /// <summary>Raised once on the main thread when the operation completes, in the order subscribed.</summary>
    /// <remarks>A callback added after completion runs in the next task stage; a callback that throws is logged.</remarks>
    public event Action<AssetHandle>? Completed
    {
        add => AddCallback(value);
        remove => RemoveCallback(value);
    }

    internal AssetCatalog Catalog { get; }

    internal bool Released { get; set; }

    internal DownloadStatus Download { get; set; }

    /// <summary>What the handle holds: one entry per asset it loaded.</summary>
    internal List<LoadedAsset> Held { get; } = [];

    /// <summary>The object an instantiation made, until it is released.</summary>
    internal SceneObject? Instance { get; set; }

    private protected abstract object? ResultObject { get; }

    private protected abstract Task TaskObject { get; }

    /// <summary>Lets code await the handle; it resumes on the main thread.</summary>
    public ConfiguredTaskAwaitable.ConfiguredTaskAwaiter GetAwaiter() => TaskObject.ConfigureAwait(true).GetAwaiter();

    public override string ToString() => $"#{Id} {Description} ({Status})";

    private protected void AddCallback(Delegate? callback)
    {
        if (callback is null)
        {
            return;
        }
        if (IsDone)
        {
            if (!Released)
            {
                Catalog.MainThread.Post(static s =>
                {
                    var (handle, c) = ((AssetHandle, Delegate))s!;
                    handle.Invoke(c);
                }, (this, callback));
            }
            return;
        }
        (_callbacks ??= []).Add(callback);
    }

    private protected void RemoveCallback(Delegate? callback)
    {
        if (callback is not null && _callbacks is not null)
        {
            var index = _callbacks.LastIndexOf(callback);
            if (index >= 0)
            {
                _callbacks.RemoveAt(index);
            }
        }
    }

    /// <summary>Sets the status, then runs the callbacks; the caller then completes the task.</summary>
    private protected void Finish(AssetHandleStatus status, Exception? exception, bool notify)
    {
        Status = status;
        Exception = exception;
        Progress = 1f;
        var callbacks = _callbacks;
        _callbacks = null;
        if (!notify || callbacks is null)
        {
            return;
        }
        foreach (var callback in callbacks)
        {
            Invoke(callback);
        }
    }

    private protected abstract void InvokeTyped(Delegate callback);

    private void Invoke(Delegate callback)
    {
        try
        {
            if (callback is Action<AssetHandle> plain)
            {
                plain(this);
            }
            else
            {
                InvokeTyped(callback);
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Unhandled exception in a Completed callback of asset operation '{Description}'");
        }
    }

    internal abstract void Fail(Exception exception);

    /// <summary>Ends an operation released or cut off before it completed: no callbacks, a cancelled task.</summary>
    internal abstract void Abandon();
}
