/*
 * Provides sample asset and behaviour types with nested objects, lists, a dictionary and an asset
 * reference, where waking a Walker adds one to Woken and updating it leaves the count unchanged.
 */
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;

namespace CollectibleFixture;

public class Waypoint
{
    public string Label = "";
    public Vec3 At;
}

public class Route : DataAsset
{
    public List<Waypoint> Points = [];
    public Colour Tint;
}

public class Walker : SceneBehaviour
{
    public List<Waypoint> Points = [];
    public Dictionary<string, Rotation> Turns = [];
    public Route? Route;
    public int Woken;

    private void OnSceneWake() => Woken++;

    private void OnSceneUpdate() => Woken += 0;
}
