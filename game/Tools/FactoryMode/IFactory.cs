namespace Orvane.Tools;

/// <summary>Makes plain objects by type.</summary>
public interface IFactory
{
    /// <summary>A new <typeparamref name="T"/> made through its parameterless constructor.</summary>
    T Create<T>() where T : new();
}
