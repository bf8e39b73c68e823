using Engine.Scene;

namespace Engine.UI;

/// <summary>Clips what is drawn and hit below its object to its rectangle (a scissor, so rectangles only).</summary>
/// <remarks>A scroll view clips to its viewport the same way without one.</remarks>
public sealed class RectMask : SceneBehaviour
{
}
