using Engine.Scene;

namespace Engine.UI;

/// <summary>Lets the pointer hit the graphics of the sorting canvas on its object; a canvas without one is drawn but never hit.</summary>
public sealed class GraphicRaycaster : SceneBehaviour
{
}
