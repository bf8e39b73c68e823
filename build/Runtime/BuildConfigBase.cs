using System.Collections;
using Engine.Logging;

namespace Build.Runtime;

/// <summary>One step of a build: a synchronous part, then an asynchronous part, each reporting a <see cref="BuildProcessResult"/>.</summary>
public abstract class BuildConfigBase
{
    public bool Enable = true;

    public bool Visible = true;

    /// <summary>The step's parameter for this run; by default <see cref="GetPara()"/>.</summary>
    public virtual object GetPara(BuildContext context) => GetPara();

    /// <summary>The step's own parameter; by default the empty text.</summary>
    public virtual object GetPara() => "";

    /// <summary>Runs whether or not the step is enabled, before anything else of it.</summary>
    public virtual void ExecuteWhateverEnable(BuildContext context)
    {
    }

    /// <summary>The asynchronous part; it reports its result through <paramref name="onComplete"/>, by default <see cref="BuildProcessResult.Success"/> at once.</summary>
    public virtual void AsyncExecute(BuildContext context, Action<BuildProcessResult> onComplete) => onComplete(BuildProcessResult.Success);

    /// <summary>The synchronous part; by default <see cref="BuildProcessResult.Success"/>.</summary>
    public virtual BuildProcessResult SyncExecute(BuildContext context) => BuildProcessResult.Success;

    /// <summary>A hook for the build server's environment.</summary>
    public virtual void OnDroneEnvHandled()
    {
    }

    /// <summary>Runs the step as a routine: takes its parameter, runs both parts and reports the combined result once.</summary>
    /// <remarks>
    /// A disabled step reports <see cref="BuildProcessResult.Success"/> without running either part. A part that throws
    /// is logged and counts as <see cref="BuildProcessResult.Failed"/>; an asynchronous part that throws before it
    /// reported is finished with that. Only the first completion of the asynchronous part counts.
    /// </remarks>
    /// <exception cref="InvalidOperationException">The context's parameter queue is empty.</exception>
    public IEnumerator Execute(BuildContext context, Action<BuildProcessResult> result)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(result);
        context.PopPara();
        ExecuteWhateverEnable(context);
        if (!Enable)
        {
            result(BuildProcessResult.Success);
            Log.Info(string.Format("跳过{0}", this));
            yield break;
        }
        BuildProcessResult syncResult;
        try
        {
            syncResult = SyncExecute(context);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Build step " + this + " failed");
            syncResult = BuildProcessResult.Failed;
        }
        var asyncPart = new AsyncCompletion();
        try
        {
            AsyncExecute(context, asyncPart.Complete);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Build step " + this + " failed");
            asyncPart.Complete(BuildProcessResult.Failed);
        }
        while (!asyncPart.IsFinished)
        {
            yield return null;
        }
        result(syncResult | asyncPart.Value);
    }

    /// <summary>The first result the asynchronous part reports; it may report from another thread.</summary>
    private sealed class AsyncCompletion
    {
        private readonly Lock _lock = new();
        private BuildProcessResult _value;
        private bool _finished;

        public BuildProcessResult Value
        {
            get
            {
                lock (_lock)
                {
                    return _value;
                }
            }
        }

        public void Complete(BuildProcessResult value)
        {
            lock (_lock)
            {
                if (!_finished)
                {
                    _value = value;
                    _finished = true;
                }
            }
        }

        public bool IsFinished
        {
            get
            {
                lock (_lock)
                {
                    return _finished;
                }
            }
        }
    }
}
