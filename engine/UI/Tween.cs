using Engine.Logging;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A running tween: it moves a value from a start to an end over a duration, set through its setter each frame.</summary>
/// <remarks>
/// Made by <see cref="Tweens"/>; advanced by the loop in the routine stage, from the next frame on, by scaled time
/// unless <see cref="SetUnscaled"/> was called. The default ease is <see cref="Ease.OutQuad"/>. A tween whose target is
/// a destroyed engine object ends without completing. A setter or callback that throws is logged and ends the tween.
/// </remarks>
public sealed class Tween
{
    /// <summary>The ease a new tween has.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly Action<float> _apply;
    private Action? _onStep;
    private Action? _onComplete;
    private float _elapsed;

    internal Tween(object? target, TimeSpan duration, Action<float> apply)
    {
        if (duration < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        }
        Target = target;
        Duration = duration;
        _apply = apply;
    }

    /// <summary>The object the tween belongs to (for <see cref="Tweens.Kill"/>), or null.</summary>
    public object? Target { get; }

    public TimeSpan Duration { get; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Whether it advances by real time instead of scaled game time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Progress through the duration, 0 to 1, before easing.</summary>
    public float Progress => Duration <= TimeSpan.Zero ? (IsActive ? 0f : 1f) : Math.Clamp(_elapsed / (float)Duration.TotalSeconds, 0f, 1f);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Advances by real time, so it runs while the game is paused (time scale 0).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Runs after every step, once the new value is set.</summary>
    public Tween OnStep(Action callback)
    {
        _onStep += callback ?? throw new ArgumentNullException(nameof(callback));
        return this;
    }

    /// <summary>Runs once, when the end value has been set.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback ?? throw new ArgumentNullException(nameof(callback));
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, sets the end value and runs the completion callback first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            _elapsed = (float)Duration.TotalSeconds;
            Run(1f, completing: true);
        }
        IsActive = false;
    }

    /// <summary>The eased value of progress <paramref name="t"/>.</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        _ => 1f - ((1f - t) * (1f - t)),
    };

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return;
        }
        if (Target is EngineObject { IsAlive: false })
        {
            IsActive = false;
            return;
        }
        _elapsed += IsUnscaled ? unscaledDelta : scaledDelta;
        var t = Progress;
        var done = Duration <= TimeSpan.Zero || t >= 1f;
        Run(done ? 1f : t, done);
        if (done)
        {
            IsActive = false;
        }
    }

    private void Run(float t, bool completing)
    {
        try
        {
            _apply(Evaluate(Ease, t));
            _onStep?.Invoke();
            if (completing)
            {
                _onComplete?.Invoke();
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"A tween of {Target ?? "no target"} threw; it is stopped");
            IsActive = false;
        }
    }
}
