using static TavikUtility.Runtime.RuntimeUtilities;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class DeepCopyTests
{
    public class Base
    {
        private string _baseSecret = "";

        public string BaseSecret
        {
            get => _baseSecret;
            set => _baseSecret = value;
        }
    }

    public sealed class Record : Base
    {
        public string Text = "";
        public int Number;
        public Record? Nested;
        public Record? Other;
        public string? Missing = "constructor value";
        public int[]? Numbers;
        public int[,]? Grid;
        public List<Record> Items = [];
        public Dictionary<string, Record> ByName = new(StringComparer.OrdinalIgnoreCase);
        public object? Anything;
        public NoDefaultConstructor? Unmakeable = null;
        public Func<int>? Callback;
        public Type? Kind;
    }

    public sealed class NoDefaultConstructor(int value)
    {
        public int Value = value;
    }

    public sealed class Node
    {
        public static Node Shared = new() { Value = -1 };

        public int Value;
        public Node? Next;
    }

    [Fact]
    public void DeepCopy_NestedRecord_IsANewGraphWithEqualFields()
    {
        var source = new Record { Text = "a", Number = 7, Nested = new Record { Text = "inner", Number = 8 }, BaseSecret = "base" };
        var copy = Copy.DeepCopyByReflect(source);
        Assert.NotSame(source, copy);
        Assert.NotSame(source.Nested, copy.Nested);
        Assert.Equal(("a", 7, "inner", 8, "base"), (copy.Text, copy.Number, copy.Nested!.Text, copy.Nested.Number, copy.BaseSecret));
        copy.Nested.Text = "changed";
        copy.Number = 1;
        Assert.Equal(("inner", 7), (source.Nested.Text, source.Number));
    }

    [Fact]
    public void DeepCopy_Collections_AreCopiedElementByElement()
    {
        var item = new Record { Text = "item" };
        var source = new Record
        {
            Numbers = [1, 2, 3],
            Grid = new[,] { { 1, 2 }, { 3, 4 } },
            Items = [item, new Record { Text = "second" }],
            ByName = new(StringComparer.OrdinalIgnoreCase) { ["Key"] = item },
            Anything = new List<object?> { "x", null, 5 },
        };
        var copy = Copy.DeepCopyByReflect(source);
        Assert.NotSame(source.Numbers, copy.Numbers);
        Assert.Equal([1, 2, 3], copy.Numbers!);
        Assert.NotSame(source.Grid, copy.Grid);
        Assert.Equal(source.Grid, copy.Grid);
        Assert.Equal(["item", "second"], copy.Items.Select(i => i.Text));
        Assert.NotSame(item, copy.Items[0]);
        Assert.Same(copy.Items[0], copy.ByName["KEY"]);
        Assert.Equal(new List<object?> { "x", null, 5 }, (List<object?>)copy.Anything!);
        Assert.NotSame(source.Anything, copy.Anything);
    }

    [Fact]
    public void DeepCopy_SharedAndCyclicReferences_KeepTheirShape()
    {
        var a = new Node { Value = 1 };
        var b = new Node { Value = 2, Next = a };
        a.Next = b;
        var copy = Copy.DeepCopyByReflect(a);
        Assert.NotSame(a, copy);
        Assert.Equal(2, copy.Next!.Value);
        Assert.Same(copy, copy.Next.Next);

        var shared = new Record { Text = "shared" };
        var holder = new Record { Nested = shared, Other = shared, Items = [shared] };
        var holderCopy = Copy.DeepCopyByReflect(holder);
        Assert.Same(holderCopy.Nested, holderCopy.Other);
        Assert.Same(holderCopy.Nested, holderCopy.Items[0]);
        Assert.NotSame(shared, holderCopy.Nested);
    }

    [Fact]
    public void DeepCopy_StaticFieldOfOwnType_IsNeverTouched()
    {
        var before = Node.Shared;
        var copy = Copy.DeepCopyByReflect(new Node { Value = 3 });
        Assert.Equal(3, copy.Value);
        Assert.Same(before, Node.Shared);
        Assert.Equal(-1, Node.Shared.Value);
    }

    [Fact]
    public void DeepCopy_NullsTextsValuesAndSharedKinds_ComeBackAsTheyAre()
    {
        Assert.Null(Copy.DeepCopyByReflect<Record?>(null));
        var text = new string('x', 3);
        Assert.Same(text, Copy.DeepCopyByReflect(text));
        Assert.Equal(42, Copy.DeepCopyByReflect(42));
        Assert.Equal((1, "a"), Copy.DeepCopyByReflect((1, "a")));

        Func<int> callback = () => 5;
        var source = new Record { Missing = null, Callback = callback, Kind = typeof(Record) };
        var copy = Copy.DeepCopyByReflect(source);
        Assert.Null(copy.Missing);
        Assert.Null(copy.Numbers);
        Assert.Same(callback, copy.Callback);
        Assert.Same(typeof(Record), copy.Kind);
    }

    [Fact]
    public void DeepCopy_NoPublicConstructor_ThrowsAtTopAndKeepsConstructorValueInAField()
    {
        Assert.Throws<MissingMethodException>(() => Copy.DeepCopyByReflect(new NoDefaultConstructor(1)));
        var source = new Record { Text = "kept", Unmakeable = new NoDefaultConstructor(1) };
        var copy = Copy.DeepCopyByReflect(source);
        Assert.Null(copy.Unmakeable);
        Assert.Equal("kept", copy.Text);
    }
}
