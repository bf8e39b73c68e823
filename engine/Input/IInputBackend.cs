namespace Engine.Input;

/// <summary>Where the input stage reads mouse, touch and keys from: the window, or a script in tests.</summary>
public interface IInputBackend
{
    /// <summary>The state for frame <paramref name="frame"/> (the runtime's frame count); called once per frame in the input stage.</summary>
    InputFrame Read(int frame);
}
