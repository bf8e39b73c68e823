using Orvane.Tools;
using TestSupport;

namespace Game.Tests;

public sealed class FactoryTests
{
    private sealed class Coin : IProduct
    {
        public int ID { get; set; } = 7;
    }

    [Fact]
    public void Create_EachCall_GivesANewObjectFromItsConstructor()
    {
        using var engine = new TestEngine();
        IFactory factory = FactoryMgr.Instance();

        var a = factory.Create<Coin>();
        var b = factory.Create<Coin>();

        Assert.NotSame(a, b);
        Assert.Equal(7, a.ID);
        Assert.Same(factory, FactoryMgr.Instance());
    }
}
