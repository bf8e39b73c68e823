using Engine.Mathematics;

namespace Engine.Input;

/// <summary>Input for tests and headless runs: pointer and key events scheduled at given frames.</summary>
/// <remarks>
/// Frames are the runtime's frame count as the input stage of that frame sees it (the first stepped frame is 1). The
/// pointer keeps its last position and button state between events; scroll and keys last one frame. Main thread only.
/// </remarks>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly SortedDictionary<int, List<Action<Builder>>> _events = [];
    private Vec2 _position;
    private bool _down;

    /// <summary>Moves the pointer at <paramref name="frame"/>.</summary>
    public ScriptedInputBackend MoveTo(int frame, Vec2 position) => Add(frame, b => b.Position = position);

    /// <summary>Moves the pointer and presses the primary button at <paramref name="frame"/>.</summary>
    public ScriptedInputBackend Press(int frame, Vec2 position) => Add(frame, b => { b.Position = position; b.Down = true; });

    /// <summary>Moves the pointer and lets the primary button go at <paramref name="frame"/>.</summary>
    public ScriptedInputBackend Release(int frame, Vec2 position) => Add(frame, b => { b.Position = position; b.Down = false; });

    /// <summary>Presses at <paramref name="frame"/> and lets go at the next frame, at one place.</summary>
    public ScriptedInputBackend Click(int frame, Vec2 position) => Press(frame, position).Release(frame + 1, position);

    /// <summary>Scrolls by <paramref name="delta"/> at <paramref name="frame"/> with the pointer at <paramref name="position"/>.</summary>
    public ScriptedInputBackend Scroll(int frame, Vec2 position, Vec2 delta) => Add(frame, b => { b.Position = position; b.Scroll += delta; });

    /// <summary>Presses the submit key at <paramref name="frame"/>.</summary>
    public ScriptedInputBackend Submit(int frame) => Add(frame, b => b.Submit = true);

    /// <summary>Presses the cancel key at <paramref name="frame"/>.</summary>
    public ScriptedInputBackend Cancel(int frame) => Add(frame, b => b.Cancel = true);

    /// <summary>Whether events are still scheduled.</summary>
    public bool HasPending => _events.Count > 0;

    public InputFrame Read(int frame)
    {
        var builder = new Builder { Position = _position, Down = _down };
        while (_events.Count > 0)
        {
            var (first, actions) = _events.First();
            if (first > frame)
            {
                break;
            }
            foreach (var action in actions)
            {
                action(builder);
            }
            _events.Remove(first);
        }
        _position = builder.Position;
        _down = builder.Down;
        return new InputFrame(builder.Position, builder.Down, builder.Scroll, builder.Submit, builder.Cancel);
    }

    private ScriptedInputBackend Add(int frame, Action<Builder> action)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        if (!_events.TryGetValue(frame, out var list))
        {
            _events[frame] = list = [];
        }
        list.Add(action);
        return this;
    }

    private sealed class Builder
    {
        public Vec2 Position;
        public bool Down;
        public Vec2 Scroll;
        public bool Submit;
        public bool Cancel;
    }
}
