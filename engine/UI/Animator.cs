using Engine.Logging;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Engine.UI;

/// <summary>Plays the named states of a controller: drives their property tracks over each state's duration, then goes to the next state or exits.</summary>
/// <remarks>
/// Advances in the update stage by scaled time (real time with <see cref="UpdateUnscaled"/>). Leaving a state — at its
/// end, by <see cref="Play"/> of another, or when the animator is disabled — calls each of its behaviours'
/// <see cref="StateMachineBehaviour.OnAnimatorStateLeft"/> once, then <see cref="StateExited"/>. One layer (index 0).
/// </remarks>
public sealed class Animator : SceneBehaviour
{
    [SerializeField] private AnimatorController? m_Controller;
    [SerializeField] private float m_Speed = 1f;
    [SerializeField] private bool m_UpdateUnscaled;

    private readonly Dictionary<string, List<StateMachineBehaviour>> _behaviours = new(StringComparer.Ordinal);
    private AnimatorStateData? _state;
    private float _time;

    /// <summary>Raised after a state was left, with the animator and the state's last info.</summary>
    public event Action<Animator, AnimatorStateInfo>? StateExited;

    /// <summary>The states; setting it on an enabled animator leaves the current state and plays the new default state.</summary>
    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            Leave();
            m_Controller = value;
            _behaviours.Clear();
            if (IsActiveAndEnabledNow)
            {
                OnSceneEnable();
            }
        }
    }

    /// <summary>Multiplies the time step; 0 holds the state.</summary>
    public float Speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    /// <summary>Advances by real time, so it plays while the game is paused.</summary>
    public bool UpdateUnscaled
    {
        get => m_UpdateUnscaled;
        set => m_UpdateUnscaled = value;
    }

    /// <summary>Whether a state is playing.</summary>
    public bool IsPlaying => _state is not null;

    /// <summary>The playing state, or null.</summary>
    public AnimatorStateInfo? CurrentStateInfo => _state is null ? null : Info(_state);

    /// <summary>Starts the named state from its beginning, leaving the current one.</summary>
    /// <returns>False (logged) when the controller has no such state; the current state then goes on.</returns>
    public bool Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var next = m_Controller?.FindState(stateName);
        if (next is null)
        {
            Log.Error($"The animator on '{Name}' has no state '{stateName}'.");
            return false;
        }
        Leave();
        Enter(next);
        return true;
    }

    /// <summary>The behaviours of a state, made on first use.</summary>
    public IReadOnlyList<StateMachineBehaviour> GetBehaviours(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (_behaviours.TryGetValue(stateName, out var list))
        {
            return list;
        }
        list = [];
        if (m_Controller?.FindState(stateName) is { } state)
        {
            foreach (var type in state.Behaviours)
            {
                if (!typeof(StateMachineBehaviour).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.Error($"'{type.FullName}' in state '{stateName}' is not a state behaviour; it is skipped.");
                    continue;
                }
                list.Add((StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!);
            }
        }
        _behaviours[stateName] = list;
        return list;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/> among the states, or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (m_Controller is null)
        {
            return null;
        }
        foreach (var state in m_Controller.States)
        {
            foreach (var behaviour in GetBehaviours(state.Name))
            {
                if (behaviour is T found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private void Enter(AnimatorStateData state)
    {
        _state = state;
        _time = 0f;
        Apply(state, 0f);
        var info = Info(state);
        foreach (var behaviour in GetBehaviours(state.Name))
        {
            Call(() => behaviour.OnAnimatorStateEntered(this, info, 0), state.Name);
        }
    }

    private void Leave()
    {
        if (_state is not { } state)
        {
            return;
        }
        var info = Info(state);
        _state = null;
        foreach (var behaviour in GetBehaviours(state.Name))
        {
            Call(() => behaviour.OnAnimatorStateLeft(this, info, 0), state.Name);
        }
        if (StateExited is { } exited)
        {
            Call(() => exited(this, info), state.Name);
        }
    }

    private void Call(Action action, string stateName)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"A callback of state '{stateName}' of the animator on '{Name}' threw");
        }
    }

    private AnimatorStateInfo Info(AnimatorStateData state) =>
        new(state.Name, state.DurationSeconds, state.DurationSeconds > 0f ? _time / state.DurationSeconds : 1f);

    private void OnSceneEnable()
    {
        if (_state is null && m_Controller is { DefaultState.Length: > 0 } controller)
        {
            Play(controller.DefaultState);
        }
    }

    private void OnSceneDisable() => Leave();

    private void OnSceneUpdate()
    {
        if (_state is not { } state)
        {
            return;
        }
        var delta = (m_UpdateUnscaled ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime) * m_Speed;
        _time += delta;
        if (_time < state.DurationSeconds)
        {
            Apply(state, _time);
            return;
        }
        _time = state.DurationSeconds;
        Apply(state, _time);
        Leave();
        if (state.Next.Length > 0)
        {
            if (m_Controller?.FindState(state.Next) is { } next)
            {
                Enter(next);
            }
            else
            {
                Log.Error($"The animator on '{Name}' has no state '{state.Next}' to follow '{state.Name}'; it stops.");
            }
        }
    }

    private void Apply(AnimatorStateData state, float time)
    {
        foreach (var track in state.Tracks)
        {
            if (track.Evaluate(time) is not { } value)
            {
                continue;
            }
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null)
            {
                continue;
            }
            switch (track.Property)
            {
                case AnimatedProperty.AnchoredPositionX when target is RectTransform rect:
                    rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                    break;
                case AnimatedProperty.AnchoredPositionY when target is RectTransform rect:
                    rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                    break;
                case AnimatedProperty.SizeDeltaX when target is RectTransform rect:
                    rect.SizeDelta = rect.SizeDelta with { X = value };
                    break;
                case AnimatedProperty.SizeDeltaY when target is RectTransform rect:
                    rect.SizeDelta = rect.SizeDelta with { Y = value };
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = new Vec3(value, value, target.LocalScale.Z);
                    break;
                case AnimatedProperty.ColorAlpha when target.GetComponent<Graphic>() is { } graphic:
                    graphic.Color = graphic.Color with { A = value };
                    break;
                case AnimatedProperty.FillAmount when target.GetComponent<Image>() is { } image:
                    image.FillAmount = value;
                    break;
                case AnimatedProperty.GroupAlpha when target.GetComponent<CanvasGroup>() is { } group:
                    group.Alpha = value;
                    break;
                case AnimatedProperty.Active:
                    target.SceneObject.SetActive(value >= 0.5f);
                    break;
            }
        }
    }
}
