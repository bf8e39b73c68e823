namespace Engine.Jobs;

/// <summary>The handle of work scheduled on the engine's pool threads.</summary>
/// <remarks>The default handle stands for work that is already complete.</remarks>
public readonly struct JobHandle
{
    private readonly Task? _task;

    private JobHandle(Task task)
    {
        _task = task;
    }

    /// <summary>Whether the work has finished (also when it failed).</summary>
    public bool IsCompleted => _task is null || _task.IsCompleted;

    /// <summary>The work as a task, for awaiting it; a failed job's task carries its exception.</summary>
    public Task Completion => _task ?? Task.CompletedTask;

    /// <summary>Runs <paramref name="work"/> on a pool thread once <paramref name="dependsOn"/> is complete.</summary>
    public static JobHandle Schedule(Action work, JobHandle dependsOn = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        var task = dependsOn._task is null
            ? Task.Run(work)
            : dependsOn._task.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return new JobHandle(task);
    }

    /// <summary>A handle that completes when both handles are complete.</summary>
    public static JobHandle Combine(JobHandle first, JobHandle second)
    {
        if (first._task is null)
        {
            return second;
        }
        if (second._task is null)
        {
            return first;
        }
        return new JobHandle(Task.WhenAll(first._task, second._task));
    }
}
