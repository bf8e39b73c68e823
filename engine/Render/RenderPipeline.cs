namespace Engine.Render;

/// <summary>The frame's passes in drawing order: the added passes (cameras, features) first, the user interface last.</summary>
/// <remarks>Main thread only. The window host runs it in the render stage, then draws the diagnostics overlay on top.</remarks>
public sealed class RenderPipeline
{
    private readonly List<IRenderPass> _passes = [];
    private readonly IRenderPass _last;

    internal RenderPipeline(IRenderPass last)
    {
        _last = last;
    }

    /// <summary>The passes drawn before the user interface, in order.</summary>
    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>Adds a pass after the other added passes (still before the user interface).</summary>
    public void AddPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass))
        {
            throw new InvalidOperationException("This pass is already in the pipeline.");
        }
        _passes.Add(pass);
    }

    /// <summary>Removes a pass; false when it was not in the pipeline.</summary>
    public bool RemovePass(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>Runs every pass, the user interface last.</summary>
    public void Render(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        for (var i = 0; i < _passes.Count; i++)
        {
            _passes[i].Render(backend);
        }
        _last.Render(backend);
    }
}
