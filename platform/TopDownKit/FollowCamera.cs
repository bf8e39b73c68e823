using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace TopDownKit;

/// <summary>Moves its object (a camera) after a target in the x-y plane, keeping its own z.</summary>
/// <remarks>
/// Runs in the per-frame step, so helpers that adjust the camera in the late step see this frame's follow. While
/// <see cref="FollowPosition"/> is off, or without a target, it leaves the object where it is. With a
/// <see cref="Smoothing"/> of 0 it snaps to the target; otherwise it keeps that fraction of the gap per 1/60 s.
/// </remarks>
public sealed class FollowCamera : SceneBehaviour
{
    [SerializeField] private bool m_FollowPosition = true;
    [SerializeField] private float m_Smoothing;

    /// <summary>The object followed.</summary>
    public Transform? Target { get; set; }

    /// <summary>The follow-position switch: whether the object follows its target.</summary>
    public bool FollowPosition
    {
        get => m_FollowPosition;
        set => m_FollowPosition = value;
    }

    /// <summary>Offset from the target in x and y.</summary>
    public Vec2 Offset { get; set; }

    /// <summary>Fraction of the remaining distance kept per 1/60 s: 0 snaps to the target, values towards 1 trail further behind.</summary>
    public float Smoothing
    {
        get => m_Smoothing;
        set
        {
            if (!(value >= 0f && value < 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Smoothing is a fraction from 0 up to, not including, 1.");
            }
            m_Smoothing = value;
        }
    }

    private void OnSceneUpdate()
    {
        if (!m_FollowPosition || Target is not { IsAlive: true } target)
        {
            return;
        }
        var own = Transform.Position;
        var goal = target.Position;
        var x = goal.X + Offset.X;
        var y = goal.Y + Offset.Y;
        if (m_Smoothing > 0f)
        {
            // Frame-rate independent: the kept fraction compounds per 1/60 s.
            var keep = MathF.Pow(m_Smoothing, GameTime.DeltaTime * 60f);
            x += (own.X - x) * keep;
            y += (own.Y - y) * keep;
        }
        Transform.Position = new Vec3(x, y, own.Z);
    }
}
