using Engine.Logging;
using Engine.UI;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Splash;

/// <summary>Shows the start-up splash on its object's canvas and hides it once both its animation has ended and the game asked, whichever comes last.</summary>
/// <remarks>
/// Main thread only. The object carries a canvas and an animator whose state "SplashWithoutAnnouncement" holds a
/// <see cref="SplashAnimation"/>. The splash hides once: later <see cref="HideSplash"/> calls and animation ends change
/// nothing, and the hide event is raised a single time.
/// </remarks>
public class SplashComponent : TavikFrameworkComponent
{
    /// <summary>The animator state the splash plays.</summary>
    public const string SplashStateName = "SplashWithoutAnnouncement";

    private Canvas? m_Canvas;
    private Action? m_OnHide;
    private bool m_IsAnimationComplete;
    private bool m_IsCallHide;
    private bool m_IsHiding;

    /// <summary>Whether the splash has been hidden.</summary>
    public bool IsHide;

    /// <summary>The engine's wake step: registration, then the splash state is played and the canvas enabled.</summary>
    /// <remarks>
    /// Without an animator (logged) or its state (the animator logs that) the animation counts as ended, so a hide
    /// request still hides. Without a canvas there is nothing to show, which is logged as information.
    /// </remarks>
    protected override void OnSceneWake()
    {
        base.OnSceneWake();
        m_Canvas = SceneObject.GetComponent<Canvas>();
        var animator = SceneObject.GetComponent<Animator>();
        if (animator is null)
        {
            Log.Info($"The splash object '{SceneObject.Name}' has no animator; the splash hides as soon as it is asked to.");
            m_IsAnimationComplete = true;
        }
        else if (!animator.Play(SplashStateName))
        {
            m_IsAnimationComplete = true;
        }
        if (m_Canvas is null)
        {
            Log.Info($"The splash object '{SceneObject.Name}' has no canvas to show.");
        }
        else
        {
            m_Canvas.Enabled = true;
        }
    }

    /// <summary>Asks for the splash to hide; it hides now when the animation has already ended.</summary>
    public void HideSplash()
    {
        if (IsHide)
        {
            return;
        }
        m_IsCallHide = true;
        if (m_IsAnimationComplete)
        {
            ReallyHide();
        }
    }

    /// <summary>Marks the animation as ended; the splash hides now when hiding was already asked for.</summary>
    public void AnimationComplete()
    {
        if (IsHide)
        {
            return;
        }
        m_IsAnimationComplete = true;
        if (m_IsCallHide)
        {
            ReallyHide();
        }
    }

    /// <summary>Runs <paramref name="action"/> when the splash hides, or at once when it already has; null adds nothing.</summary>
    public void AddHideEvent(Action? action)
    {
        if (action is null)
        {
            return;
        }
        if (IsHide)
        {
            action();
            return;
        }
        m_OnHide += action;
    }

    /// <summary>Disables the canvas, raises the hide event, then marks the splash hidden; once.</summary>
    /// <remarks>
    /// <see cref="IsHide"/> is still false while the callbacks run. A callback added by one of them runs after the
    /// callbacks already there, not inside the call that added it; a throwing callback is logged and the others still run.
    /// </remarks>
    public void ReallyHide()
    {
        if (IsHide || m_IsHiding)
        {
            return;
        }
        m_IsHiding = true;
        if (m_Canvas is not null && m_Canvas.IsAlive)
        {
            m_Canvas.Enabled = false;
        }
        // The event only grows, so callbacks added while it is raised are the tail of its list.
        var raised = 0;
        while (m_OnHide is { } callbacks && callbacks.GetInvocationList() is { } list && list.Length > raised)
        {
            for (var i = raised; i < list.Length; i++)
            {
                try
                {
                    ((Action)list[i])();
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, "A splash hide callback failed");
                }
            }
            raised = list.Length;
        }
        IsHide = true;
        m_IsHiding = false;
    }
}
