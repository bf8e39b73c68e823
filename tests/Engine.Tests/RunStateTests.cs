/*
 * Checks that state kept under a key belongs to one engine run: it is created on first use, shared
 * within the run and disposed with it. The other test checks that a run started without a product
 * name reports an empty one.
 */
using Engine.Loop;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class RunStateTests
{
    /// <summary>
    /// The key is static and used by both runs, so different values come from the runtimes and not
    /// from different keys.
    /// </summary>
    private static readonly RunStateKey<Holder> s_key = new(() => new Holder());

    private sealed class Holder : IDisposable
    {
        public int Value { get; set; }

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Get_SecondRun_StartsFreshAndTheFirstRunsValueWasDisposed()
    {
        // Both are declared outside the using block so that they can be inspected after the first
        // run has ended.
        Holder first;
        EngineRuntime ended;
        using (var engine = new TestEngine())
        {
            ended = engine.Runtime;
            first = ended.State.Get(s_key);
            first.Value = 7;
            Assert.Same(first, ended.State.Get(s_key));
        }

        using var next = new TestEngine();
        var second = next.Runtime.State.Get(s_key);

        Assert.True(first.Disposed);
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Value);
        Assert.Throws<ObjectDisposedException>(() => ended.State.Get(s_key));
    }

    [Fact]
    public void ProductName_RunStartedWithoutOne_IsEmpty()
    {
        using var engine = new TestEngine();

        Assert.Equal("", Application.ProductName);
    }
}
