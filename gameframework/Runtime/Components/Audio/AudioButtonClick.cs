using Engine.Logging;
using Engine.Scene;
using Engine.UI;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>Plays its clip object as a sound on every click of the button on the same object.</summary>
/// <remarks>Subscribes when its object becomes active and unsubscribes when it becomes inactive, so it plays once per click.</remarks>
public class AudioButtonClick : SceneBehaviour
{
    [SerializeField]
    private AudioClipObject? m_AudioClipObject = null;

    private Action? _call;

    /// <summary>Plays the clip object through the published audio component, with no fade-in and no delay.</summary>
    public void Call()
    {
        var audio = CoreMain.Audio;
        if (audio is null)
        {
            Log.Warning($"The button click sound on '{SceneObject.Name}' found no audio component; nothing plays.");
            return;
        }
        audio.PlaySound(m_AudioClipObject, 0f, 0f);
    }

    private void OnSceneEnable()
    {
        GetComponent<Button>()?.OnClick.AddListener(_call ??= Call);
    }

    private void OnSceneDisable()
    {
        if (_call is not null)
        {
            GetComponent<Button>()?.OnClick.RemoveListener(_call);
        }
    }
}
