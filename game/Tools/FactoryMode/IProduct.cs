namespace Orvane.Tools;

/// <summary>An object a factory makes, with an id its user assigns.</summary>
public interface IProduct
{
    int ID { get; set; }
}
