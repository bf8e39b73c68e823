using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>An authoring tool: turns the object's plain image widget into a <see cref="LocalizedImage"/> and back, then removes itself.</summary>
/// <remarks>
/// Carries the sprite, colour, material, raycast-target and maskable flags, and towards the localized image also the
/// image type and preserve-aspect flag; each direction ends with the sprite's native size. Main thread only.
/// </remarks>
public class ConvertToLocalizedImage : SceneBehaviour
{
    /// <summary>Replaces a plain image by a localized one with the same properties and a key from its scene path.</summary>
    public void Convert()
    {
        var source = SceneObject.GetComponent<Image>();
        if (source is null || source is LocalizedImage)
        {
            return;
        }
        var (sprite, color, material, raycastTarget, maskable) = (source.Sprite, source.Color, source.Material, source.RaycastTarget, source.Maskable);
        var (type, preserveAspect) = (source.Type, source.PreserveAspect);
        EngineObject.DestroyImmediate(source);
        var target = SceneObject.AddComponent<LocalizedImage>();
        Apply(target, sprite, color, material, raycastTarget, maskable);
        target.Type = type;
        target.PreserveAspect = preserveAspect;
        target.GenerateLocalizationKey();
        target.SetNativeSize();
        EngineObject.Destroy(this);
    }

    /// <summary>Replaces a localized image by a plain one with the same sprite, colour, material and flags; type and aspect are not carried back.</summary>
    public void AntiConvert()
    {
        var source = SceneObject.GetComponent<LocalizedImage>();
        if (source is null)
        {
            return;
        }
        var (sprite, color, material, raycastTarget, maskable) = (source.Sprite, source.Color, source.Material, source.RaycastTarget, source.Maskable);
        EngineObject.DestroyImmediate(source);
        var target = SceneObject.AddComponent<Image>();
        Apply(target, sprite, color, material, raycastTarget, maskable);
        target.SetNativeSize();
        EngineObject.Destroy(this);
    }

    private static void Apply(Image target, Sprite? sprite, Colour color, Material? material, bool raycastTarget, bool maskable)
    {
        target.Sprite = sprite;
        target.Color = color;
        target.Material = material;
        target.RaycastTarget = raycastTarget;
        target.Maskable = maskable;
    }
}
