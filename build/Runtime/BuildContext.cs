namespace Build.Runtime;

/// <summary>What the steps of one build share: the mode and a first-in, first-out queue of step parameters.</summary>
public class BuildContext
{
    public BuildMode Mode;

    /// <summary>The parameter of the step that runs.</summary>
    public object? CurrentPara;

    /// <summary>The queued parameters, first one first.</summary>
    public List<object?> Paras = [];

    /// <summary>Appends a parameter to the queue.</summary>
    public void PushPara(object? value) => Paras.Add(value);

    /// <summary>Makes the first queued parameter <see cref="CurrentPara"/> and removes it from the queue.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty; push one parameter per step before running the steps.</exception>
    public void PopPara()
    {
        if (Paras.Count == 0)
        {
            throw new InvalidOperationException("The build context has no queued parameter; push one per step before running it.");
        }
        CurrentPara = Paras[0];
        Paras.RemoveAt(0);
    }

    /// <summary>The parameter of the step that runs.</summary>
    public object? GetPara() => CurrentPara;
}
