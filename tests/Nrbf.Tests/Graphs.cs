namespace Nrbf.Tests;

/// <summary>The table of graphs that every round trip and cross-check runs over.</summary>
public static class Graphs
{
    private static readonly Dictionary<string, Func<object>> s_graphs = new()
    {
        ["primitives"] = () => new AllPrimitives
        {
            Flag = true, Byte = 250, SByte = -100, Char = '存', Short = -30000, UShort = 60000, Int = int.MinValue,
            UInt = uint.MaxValue, Long = long.MinValue, ULong = ulong.MaxValue, Float = 3.25f, Double = -1e300,
            Decimal = -79228162514264337593543950335m, Utc = new DateTime(2026, 12, 27, 8, 30, 0, DateTimeKind.Utc),
            Local = new DateTime(2020, 2, 29, 23, 59, 59, DateTimeKind.Local), Unspecified = new DateTime(1, 1, 1),
            Span = TimeSpan.FromTicks(-123456789),
        },
        ["strings"] = () =>
        {
            var same = "共享";
            return new Texts { Chinese = "本地存档太老，需要重新构建", Same = same, SameAgain = same, EqualCopy = new string(same.AsSpan()) };
        },
        ["nested records"] = () => new Branch
        {
            Left = new Leaf { Value = 1, Name = "left" },
            Right = new Leaf { Value = 2 },
            Child = new Branch { Left = new Leaf { Value = 3, Name = "" }, Child = new Branch() },
        },
        ["shared and cyclic"] = () =>
        {
            var shared = new Leaf { Value = 9, Name = "shared" };
            var a = new Node { Id = 1 };
            var b = new Node { Id = 2, Next = a };
            a.Next = b;
            var self = new Node { Id = 3 };
            self.Next = self;
            return new object?[] { a, b, shared, new Branch { Left = shared, Right = shared }, self, shared };
        },
        ["arrays"] = () => new Arrays
        {
            Ints = [1, -2, int.MaxValue],
            Bytes = [0, 1, 255],
            Bools = [true, false, true],
            Chars = ['a', '中', 'é'],
            Doubles = [double.NaN, 0.5],
            Decimals = [1.5m, -0.0001m],
            Dates = [new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), DateTime.MaxValue],
            Strings = ["x", null, "", null, null, "x"],
            Leaves = [null, new Leaf { Value = 1 }, .. Enumerable.Repeat<Leaf?>(null, 300), new Leaf { Value = 2 }, null, null],
            Points = [new Point { X = 1, Y = 2 }, new Point { X = -1 }],
            Colors = [Color.Blue, Color.Red],
        },
        ["lists"] = () =>
        {
            var lists = new Lists { Ints = new List<int>(10) { 1, 2, 3 }, Strings = ["a", null, "c"] };
            lists.Leaves.Add(new Leaf { Value = 4 });
            lists.Leaves.Add(null);
            lists.Nested.Add([7, 8]);
            lists.Nested.Add([]);
            return lists;
        },
        ["dictionaries"] = () =>
        {
            var dictionaries = new Dictionaries();
            dictionaries.Emptied.Add("gone", 1);
            dictionaries.Emptied.Remove("gone");
            dictionaries.ByName["a"] = new Leaf { Value = 1 };
            dictionaries.ByName["b"] = dictionaries.ByName["a"];
            dictionaries.ById[1] = "one";
            dictionaries.ById[-5] = null;
            dictionaries.States[123456789012L] = Color.Green;
            dictionaries.ByColor[Color.Blue] = 3;
            dictionaries.ByShade[Shade.Dark] = 4;
            dictionaries.Groups["g"] = [new Leaf { Value = 5 }];
            return dictionaries;
        },
        ["enums"] = () => new Enums { Color = Color.Green, Shade = Shade.Dark, Wide = Wide.Far, Day = DayOfWeek.Saturday, Palette = [Color.Red, Color.Blue, Color.Green] },
        ["struct fields"] = () => new WithStruct
        {
            First = new Labelled { At = new Point { X = 3, Y = 4 }, Label = "first", Owner = new Leaf { Value = 1 } },
            Second = new Labelled { Label = "first" },
            Plain = new Point { X = 5 },
        },
        ["derived class"] = () => new Dog { Name = "Rex", Good = true },
        ["object members"] = () => new Loose { Value = 42, Other = new Point { X = 1 }, Items = [1L, "s", null, null, new Leaf(), Color.Blue, new Point { Y = 2 }, 2.5] },
        ["archive list"] = () => new List<Entry>
        {
            new() { FileName = "/e", IsFile = false },
            new() { FileName = "/e2/b.txt", FileBuffer = [1, 2, 3], IsFile = true },
            new() { FileName = "/a.txt", FileBuffer = [], IsFile = true },
        },
        ["dictionary root"] = () => new Dictionary<string, List<Leaf>> { ["x"] = [new Leaf { Name = "x" }] },
    };

    /// <summary>Types only reachable through object members, which the reader must be told about.</summary>
    public static readonly Type[] KnownTypes = [typeof(Point), typeof(Leaf), typeof(Color), typeof(Node), typeof(Branch)];

    public static IEnumerable<object[]> Names => s_graphs.Keys.Select(k => new object[] { k });

    public static object Build(string name) => s_graphs[name]();

    public static NrbfReadOptions Options => new() { KnownTypes = KnownTypes };
}
