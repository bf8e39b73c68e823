using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>An asset operation whose result is a <typeparamref name="T"/>.</summary>
/// <inheritdoc cref="AssetHandle"/>
public sealed class AssetHandle<T> : AssetHandle
{
    private readonly TaskCompletionSource<T> _source = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal AssetHandle(AssetCatalog catalog, int id, string description)
        : base(catalog, id, description)
    {
    }

    /// <summary>The result; default until the operation succeeded.</summary>
    public new T? Result { get; private set; }

    /// <inheritdoc cref="AssetHandle.Task"/>
    public new Task<T> Task => _source.Task;

    /// <inheritdoc cref="AssetHandle.Completed"/>
    public new event Action<AssetHandle<T>>? Completed
    {
        add => AddCallback(value);
        remove => RemoveCallback(value);
    }

    private protected override object? ResultObject => Result;

    private protected override Task TaskObject => _source.Task;

    /// <inheritdoc cref="AssetHandle.GetAwaiter"/>
    public new ConfiguredTaskAwaitable<T>.ConfiguredTaskAwaiter GetAwaiter() => _source.Task.ConfigureAwait(true).GetAwaiter();

    internal void Succeed(T result)
    {
        Result = result;
        Finish(AssetHandleStatus.Succeeded, null, notify: true);
        _source.TrySetResult(result);
    }

    internal override void Fail(Exception exception)
    {
        Finish(AssetHandleStatus.Failed, exception, notify: true);
        _source.TrySetException(exception);
        // The failure is reported through the status and the log; an unawaited task must not report it again.
        _ = _source.Task.Exception;
    }

    internal override void Abandon()
    {
        if (IsDone)
        {
            return;
        }
        Finish(AssetHandleStatus.Failed, new OperationCanceledException($"The asset operation '{Description}' was released before it completed."), notify: false);
        _source.TrySetCanceled();
    }

    private protected override void InvokeTyped(Delegate callback) => ((Action<AssetHandle<T>>)callback)(this);
}
