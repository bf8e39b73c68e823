using Engine.Scene;
using Engine.UI;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>An authoring tool: turns the object's plain text widget into a <see cref="LocalizedText"/> and back, then removes itself.</summary>
/// <remarks>
/// Carries the text, font, font size, line spacing, rich-text flag, alignment, overflows, colour, material,
/// raycast-target and maskable flags: the properties the engine's text widget has. Main thread only.
/// </remarks>
public class ConvertToLocalizedText : SceneBehaviour
{
    /// <summary>Replaces a plain text widget by a localized one with the same properties and a key from its scene path.</summary>
    public void Convert()
    {
        var source = SceneObject.GetComponent<Text>();
        if (source is null || source is LocalizedText)
        {
            return;
        }
        var target = Replace<LocalizedText>(source);
        target.GenerateLocalizationKey();
        EngineObject.Destroy(this);
    }

    /// <summary>Replaces a localized text widget by a plain one with the same properties; the key is dropped.</summary>
    public void AntiConvert()
    {
        var source = SceneObject.GetComponent<LocalizedText>();
        if (source is null)
        {
            return;
        }
        Replace<Text>(source);
        EngineObject.Destroy(this);
    }

    private T Replace<T>(Text source) where T : Text
    {
        var copy = new Copy(source);
        EngineObject.DestroyImmediate(source);
        var target = SceneObject.AddComponent<T>();
        copy.ApplyTo(target);
        return target;
    }

    /// <summary>The old widget's properties, kept while it is swapped.</summary>
    private readonly struct Copy(Text text)
    {
        private readonly string _content = text.Content;
        private readonly Engine.Render.FontFace? _font = text.Font;
        private readonly int _fontSize = text.FontSize;
        private readonly float _lineSpacing = text.LineSpacing;
        private readonly bool _richText = text.SupportRichText;
        private readonly TextAnchor _alignment = text.Alignment;
        private readonly HorizontalWrapMode _horizontal = text.HorizontalOverflow;
        private readonly VerticalWrapMode _vertical = text.VerticalOverflow;
        private readonly Engine.Mathematics.Colour _color = text.Color;
        private readonly Engine.Render.Material? _material = text.Material;
        private readonly bool _raycastTarget = text.RaycastTarget;
        private readonly bool _maskable = text.Maskable;

        public void ApplyTo(Text target)
        {
            target.Content = _content;
            target.Font = _font;
            target.FontSize = _fontSize;
            target.LineSpacing = _lineSpacing;
            target.SupportRichText = _richText;
            target.Alignment = _alignment;
            target.HorizontalOverflow = _horizontal;
            target.VerticalOverflow = _vertical;
            target.Color = _color;
            target.Material = _material;
            target.RaycastTarget = _raycastTarget;
            target.Maskable = _maskable;
        }
    }
}
