using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using TopDownKit;

namespace Orvane.Tools;

/// <summary>Keeps an orthographic camera inside a level's extent while it follows its target.</summary>
/// <remarks>
/// The level's set-up calls <see cref="SetBounds"/>. In the late step, after the follow moved the camera, it clamps the
/// object's x and y into <see cref="min"/> and <see cref="max"/>, only while the follow component on the same object
/// has its follow-position switch on.
/// </remarks>
public sealed class CameraLimit : SceneBehaviour
{
    /// <summary>Lowest allowed camera x and y.</summary>
    [SerializeField] public Vec2 min;
    /// <summary>Highest allowed camera x and y.</summary>
    [SerializeField] public Vec2 max;
    /// <summary>Width to height of the view; below 0 takes the camera's aspect on first use.</summary>
    [SerializeField] public float aspect = -1f;
    private Camera? _cam;
    private FollowCamera? _follow;

    public void OnSceneWake()
    {
        _cam = GetComponent<Camera>();
    }

    /// <summary>Sets the limits so the view stays inside <paramref name="col"/>'s bounds; a collider smaller than the view pins the camera to the collider's position on that axis.</summary>
    /// <exception cref="InvalidOperationException">There is no camera on this object.</exception>
    public void SetBounds(Collider col)
    {
        ArgumentNullException.ThrowIfNull(col);
        var cam = _cam ?? GetComponent<Camera>() ?? throw new InvalidOperationException($"CameraLimit on '{SceneObject.Name}' needs a camera on the same object.");
        _cam = cam;
        var s = cam.OrthographicSize;
        if (aspect < 0f)
        {
            aspect = cam.Aspect;
        }
        var halfWidth = s * aspect;
        var position = col.Transform.Position;
        var extents = col.Bounds.Extents;
        min = new Vec2(MathF.Min(position.X, position.X + (halfWidth - extents.X)), MathF.Min(position.Y, position.Y + (s - extents.Y)));
        max = new Vec2(MathF.Max(position.X, position.X + (extents.X - halfWidth)), MathF.Max(position.Y, position.Y + (extents.Y - s)));
    }

    /// <summary>x limited to the allowed range.</summary>
    public float ClampX(float x) => x < min.X ? min.X : x > max.X ? max.X : x;

    /// <summary>y limited to the allowed range.</summary>
    public float ClampY(float y) => y < min.Y ? min.Y : y > max.Y ? max.Y : y;

    public void OnSceneLateUpdate()
    {
        _follow ??= GetComponent<FollowCamera>();
        if (_follow is not { IsAlive: true, FollowPosition: true })
        {
            return;
        }
        var position = Transform.Position;
        Transform.Position = new Vec3(ClampX(position.X), ClampY(position.Y), position.Z);
    }
}
