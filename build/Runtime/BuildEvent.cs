namespace Build.Runtime;

/// <summary>Tells the authoring tools how a build ended.</summary>
public class BuildEvent
{
    public event Action? Success;

    public event Action? Failed;

    public virtual void OnSuccess() => Success?.Invoke();

    public virtual void OnFailed() => Failed?.Invoke();
}
