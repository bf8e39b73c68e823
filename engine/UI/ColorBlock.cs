using Engine.Mathematics;

namespace Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each state, multiplied into the graphic's colour.</summary>
public sealed class ColorBlock
{
    public Colour NormalColor = Colour.White;

    /// <summary>While the pointer is over it.</summary>
    public Colour HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);

    /// <summary>While the primary button is held on it.</summary>
    public Colour PressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>While it is not interactable.</summary>
    public Colour DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
}
