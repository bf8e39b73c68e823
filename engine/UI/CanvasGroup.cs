using Engine.Scene;

namespace Engine.UI;

/// <summary>Fades, disables or lets clicks through a whole subtree of user interface.</summary>
/// <remarks>Groups multiply their alpha and combine their flags with the groups above, unless <see cref="IgnoreParentGroups"/> is on.</remarks>
public sealed class CanvasGroup : SceneBehaviour
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    /// <summary>Multiplied into the alpha of every graphic below; 0 to 1.</summary>
    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When off, widgets below do not respond.</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>When off, graphics below are not hit, so the pointer reaches what lies beneath.</summary>
    public bool BlocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    /// <summary>When on, the groups above do not apply here and below.</summary>
    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set => m_IgnoreParentGroups = value;
    }

    /// <summary>Whether widgets on <paramref name="sceneObject"/> may respond, through every group above it.</summary>
    public static bool AllowsInteraction(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (Transform? t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsAlive: true, Enabled: true } group)
                {
                    if (!group.m_Interactable)
                    {
                        return false;
                    }
                    stop |= group.m_IgnoreParentGroups;
                }
            }
            if (stop)
            {
                break;
            }
        }
        return true;
    }
}
