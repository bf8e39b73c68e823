using Engine.UI;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Splash;

/// <summary>The behaviour of the splash's animator state: leaving the state marks the splash animation as ended.</summary>
public class SplashAnimation : StateMachineBehaviour
{
    public override void OnAnimatorStateLeft(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnAnimatorStateLeft(animator, stateInfo, layerIndex);
        TavikFrameworkComponent.GetFrameworkComponent<SplashComponent>()?.AnimationComplete();
    }
}
