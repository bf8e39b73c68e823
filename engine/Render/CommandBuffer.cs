using System.Numerics;
using Engine.Mathematics;

namespace Engine.Render;

/// <summary>A list of render commands recorded now and run later by <see cref="RenderContext.ExecuteCommandBuffer"/>.</summary>
/// <remarks>
/// Take one from the pipeline's pool (<see cref="CommandBufferPool.Get"/>) and give it back when done; its storage is
/// kept, so a buffer used every frame allocates nothing once it has grown. Main thread only.
/// </remarks>
public sealed class CommandBuffer
{
    private readonly List<Command> _commands = [];

    internal CommandBuffer(string name)
    {
        Name = name;
    }

    /// <summary>The name it was taken under.</summary>
    public string Name { get; internal set; }

    /// <summary>Commands recorded since the last <see cref="Clear"/>.</summary>
    public int Count => _commands.Count;

    internal bool InPool { get; set; }

    /// <summary>Draws later commands into <paramref name="target"/> (null for the screen), over the whole target.</summary>
    public void SetRenderTarget(RenderTexture? target) => _commands.Add(new Command(CommandKind.Target) { Target = target });

    /// <summary>Clears the current target's depth and or colour, the colour to <paramref name="colour"/>.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColour, Colour colour) =>
        _commands.Add(new Command(CommandKind.Clear) { ClearDepth = clearDepth, ClearColour = clearColour, Colour = colour });

    /// <summary>Sets the view and projection of later draws.</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        _commands.Add(new Command(CommandKind.Matrices) { View = view, Projection = projection });

    /// <summary>Draws <paramref name="renderer"/> with <paramref name="material"/>; sub-mesh and shader pass are 0 in this engine.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMeshIndex = 0, int shaderPass = 0)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new Command(CommandKind.Draw) { Renderer = renderer, Material = material, SubMesh = subMeshIndex, ShaderPass = shaderPass });
    }

    /// <summary>Opens a named profiling scope.</summary>
    public void BeginSample(string name) => _commands.Add(new Command(CommandKind.BeginSample) { Name = name });

    /// <summary>Closes the named profiling scope.</summary>
    public void EndSample(string name) => _commands.Add(new Command(CommandKind.EndSample) { Name = name });

    /// <summary>Forgets the recorded commands, keeping the storage.</summary>
    public void Clear() => _commands.Clear();

    internal void Execute(IRenderBackend backend)
    {
        for (var i = 0; i < _commands.Count; i++)
        {
            var command = _commands[i];
            switch (command.Kind)
            {
                case CommandKind.Target:
                    backend.SetRenderTarget(command.Target);
                    break;
                case CommandKind.Clear:
                    backend.ClearTarget(command.ClearDepth, command.ClearColour, command.Colour);
                    break;
                case CommandKind.Matrices:
                    backend.SetViewProjection(command.View, command.Projection);
                    break;
                case CommandKind.Draw:
                    // A renderer destroyed since it was recorded is skipped.
                    if (command.Renderer!.IsAlive)
                    {
                        backend.DrawRenderer(command.Renderer, command.Material!);
                    }
                    break;
                case CommandKind.BeginSample:
                    backend.BeginSample(command.Name!);
                    break;
                case CommandKind.EndSample:
                    backend.EndSample(command.Name!);
                    break;
            }
        }
    }

    public override string ToString() => $"{Name} ({_commands.Count} commands)";

    private enum CommandKind
    {
        Target,
        Clear,
        Matrices,
        Draw,
        BeginSample,
        EndSample,
    }

    private struct Command(CommandKind kind)
    {
        public readonly CommandKind Kind = kind;
        public RenderTexture? Target;
        public bool ClearDepth;
        public bool ClearColour;
        public Colour Colour;
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        public Renderer? Renderer;
        public Material? Material;
        public int SubMesh;
        public int ShaderPass;
        public string? Name;
    }
}
