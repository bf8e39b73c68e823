using System.Collections;
using Engine.Routines;
using Engine.Scene;
using static TavikUtility.Runtime.RuntimeUtilities.WaitFor;

namespace TavikUtility.Runtime;

/// <summary>Deactivates its own object a chosen time after the object becomes active; showing it again restarts the countdown.</summary>
public sealed class HideObjAutoHelper : SceneBehaviour
{
    /// <summary>How long the object stays shown; a value outside the table hides it at once.</summary>
    public WaitForSelector selector;

    /// <summary>The countdown: waits for the selected time, then deactivates the object.</summary>
    public IEnumerator hide()
    {
        var wait = ForSelector(selector);
        if (wait is not null)
        {
            yield return wait;
        }
        SceneObject.SetActive(false);
    }

    private void OnSceneEnable()
    {
        this.StopAllRoutines();
        if (SceneObject.ActiveInHierarchy)
        {
            this.StartRoutine(hide());
        }
    }

    // Hidden by an ancestor means hidden for good: the object stays inactive when the ancestor is shown again.
    private void OnSceneDisable() => SceneObject.SetActive(false);
}
