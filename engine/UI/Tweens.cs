using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Starts tweens of floats, vectors and colours on the running engine.</summary>
/// <remarks>A tween starts from <c>from</c> with the next frame and reaches <c>to</c> after the duration; see <see cref="Tween"/>.</remarks>
public static class Tweens
{
    public static Tween Float(object? target, float from, float to, TimeSpan duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(target, duration, t => setter(from + ((to - from) * t)));
    }

    public static Tween Vector(object? target, Vec2 from, Vec2 to, TimeSpan duration, Action<Vec2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(target, duration, t => setter(from + ((to - from) * t)));
    }

    public static Tween Vector(object? target, Vec3 from, Vec3 to, TimeSpan duration, Action<Vec3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(target, duration, t => setter(new Vec3(from.X + ((to.X - from.X) * t), from.Y + ((to.Y - from.Y) * t), from.Z + ((to.Z - from.Z) * t))));
    }

    public static Tween Colour(object? target, Colour from, Colour to, TimeSpan duration, Action<Colour> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(target, duration, t => setter(new Colour(
            from.R + ((to.R - from.R) * t), from.G + ((to.G - from.G) * t), from.B + ((to.B - from.B) * t), from.A + ((to.A - from.A) * t))));
    }

    /// <summary>Tweens an image's fill amount from its current value.</summary>
    public static Tween FillAmount(Image image, float to, TimeSpan duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Float(image, image.FillAmount, to, duration, v => image.FillAmount = v);
    }

    /// <summary>Kills the running tweens of <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => UserInterface.Current.Tweens.Kill(target, complete);

    private static Tween Start(object? target, TimeSpan duration, Action<float> apply) =>
        UserInterface.Current.Tweens.Add(new Tween(target, duration, apply));
}
