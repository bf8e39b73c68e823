/*
 * Keeps a frame's draw commands with its size and clear colour, and condenses them into counts per
 * kind plus total text length.
 */
using Engine.Render;

/// <summary>One frame's recorded draw commands.</summary>
internal sealed record RecordedFrame(int Width, int Height, Engine.Mathematics.Colour Clear, RenderCommand[] Commands)
{
    public string Summary() =>
        string.Join(", ", Commands.GroupBy(c => c.Kind).Select(g => $"{g.Count()} {g.Key}"))
        + $"; {Commands.Where(c => c.Kind == RenderCommandKind.Text).Sum(c => c.Text!.Length)} characters";
}
