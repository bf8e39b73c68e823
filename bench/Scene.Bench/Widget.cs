using Engine.Mathematics;
using Engine.Scene;

namespace SceneBench;

/// <summary>A widget with a few serialized fields and a wake step, as a form template's objects have.</summary>
public sealed class Widget : SceneBehaviour
{
    public string Label = "";
    public int Order;
    public Colour Tint = Colour.White;
    public List<string> Tags = [];
    public int Woken;

    private void OnSceneWake() => Woken++;
}
