using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Input;

/// <summary>Reads the open Raylib window's mouse and keys.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    public InputFrame Read(int frame)
    {
        var position = Raylib.GetMousePosition();
        var wheel = Raylib.GetMouseWheelMoveV();
        var move = Raylib.IsKeyPressed(KeyboardKey.Left) ? new Vec2(-1f, 0f)
            : Raylib.IsKeyPressed(KeyboardKey.Right) ? new Vec2(1f, 0f)
            : Raylib.IsKeyPressed(KeyboardKey.Up) ? new Vec2(0f, 1f)
            : Raylib.IsKeyPressed(KeyboardKey.Down) ? new Vec2(0f, -1f)
            : Vec2.Zero;
        return new InputFrame(
            new Vec2(position.X, position.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            new Vec2(wheel.X, wheel.Y),
            Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            Raylib.IsKeyPressed(KeyboardKey.Escape),
            move,
            Raylib.IsKeyPressed(KeyboardKey.F3));
    }
}
