using TavikUtility.Runtime;
using static TavikUtility.Runtime.RuntimeUtilities;

namespace Utility.Tests.Formatting
{
    public sealed class Sample
    {
        public sealed class Inner
        {
        }
    }
}

namespace Utility.Tests
{
    using Utility.Tests.Formatting;

    // Test names read Subject_Condition_Expected.
    public sealed class TextTests
    {
        /// <summary>An argument whose text form formats again on the same thread.</summary>
        private sealed class Nested(string name)
        {
            public override string ToString() => Text.Format("<{0}:{1}>", name, Text.Format("{0}{0}", name));
        }

        public static TheoryData<string, object?[], string> FormatRows => new()
        {
            { "{0}-{1}", [1, "a"], "1-a" },
            { "[{0}]", [null], "[]" },
            { "{0}{1}{2}", ["x", 2, 'z'], "x2z" },
            { "{0,4}|{1,-3}|{2:D3}|{3}", ["a", "b", 7, 1.5], "   a|b  |007|1.5" },
            { "{{{0}}}", [9], "{9}" },
            { "no items", [], "no items" },
        };

        [Theory]
        [MemberData(nameof(FormatRows))]
        public void Format_EveryArgumentCount_FormatsLikeCompositeFormatting(string format, object?[] args, string expected)
        {
            using var culture = new CultureScope("en-US");
            Assert.Equal(expected, Text.Format(format, args));
            var viaOverload = args.Length switch
            {
                1 => Text.Format(format, args[0]),
                2 => Text.Format(format, args[0], args[1]),
                3 => Text.Format(format, args[0], args[1], args[2]),
                _ => expected,
            };
            Assert.Equal(expected, viaOverload);
        }

        [Fact]
        public void Format_BadInput_ThrowsTheDocumentedErrors()
        {
            Assert.Equal("Format is invalid.", Assert.Throws<Exception>(() => Text.Format(null!, 1)).Message);
            Assert.Equal("Format is invalid.", Assert.Throws<Exception>(() => Text.Format(null!, 1, 2, 3)).Message);
            Assert.Equal("Args is invalid.", Assert.Throws<Exception>(() => Text.Format("{0}", (object?[])null!)).Message);
            Assert.Equal("Type is invalid.", Assert.Throws<Exception>(() => Text.GetFullName(null!, "x")).Message);
            Assert.Throws<FormatException>(() => Text.Format("{1}", 1));
            Assert.Throws<FormatException>(() => Text.Format("{0", 1));
            // A failed call leaves the thread's builder usable.
            Assert.Equal("ok 1", Text.Format("ok {0}", 1));
        }

        [Fact]
        public void Format_ArgumentFormatsAgain_OuterResultIsWhole()
        {
            Assert.Equal("a <n:nn> b <m:mm>", Text.Format("a {0} b {1}", new Nested("n"), new Nested("m")));
            Assert.Equal("after", Text.Format("{0}", "after"));
        }

        [Fact]
        public void Format_TwoThreadsAtOnce_EachGetsItsOwnResults()
        {
            using var start = new Barrier(2);
            var failures = new int[2];
            var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < 20000; i++)
                {
                    var text = Text.Format("{0}:{1}:{2}", t, i, new string((char)('a' + t), i % 50));
                    if (text != $"{t}:{i}:{new string((char)('a' + t), i % 50)}")
                    {
                        failures[t]++;
                    }
                }
            })).ToArray();
            foreach (var thread in threads)
            {
                thread.Start();
            }
            foreach (var thread in threads)
            {
                Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "A formatting thread hung.");
            }
            Assert.Equal([0, 0], failures);
        }

        public static TheoryData<string?, string[]> LineRows => new()
        {
            { "a\r\nb\rc\n", ["a", "b", "c"] },
            { "a\n\nb", ["a", "", "b"] },
            { "a\r\rb", ["a", "", "b"] },
            { "\n", [""] },
            { "one", ["one"] },
            { "", [] },
            { null, [] },
        };

        [Theory]
        [MemberData(nameof(LineRows))]
        public void SplitToLines_LineEnds_GiveTheLines(string? text, string[] expected) =>
            Assert.Equal(expected, Text.SplitToLines(text));

        [Theory]
        [InlineData(typeof(Sample), "x", "Utility.Tests.Formatting.Sample.x")]
        [InlineData(typeof(Sample), "", "Utility.Tests.Formatting.Sample")]
        [InlineData(typeof(Sample), null, "Utility.Tests.Formatting.Sample")]
        [InlineData(typeof(Sample.Inner), "y", "Utility.Tests.Formatting.Sample+Inner.y")]
        public void GetFullName_TypeAndName_GivesQualifiedName(Type type, string? name, string expected) =>
            Assert.Equal(expected, Text.GetFullName(type, name));

        [Fact]
        public void GetFullName_Generic_UsesTheTypeArgument() =>
            Assert.Equal("Utility.Tests.Formatting.Sample.z", Text.GetFullName<Sample>("z"));

        [Theory]
        [InlineData("m_MaxValue", "Max Value")]
        [InlineData("m_HTTPServer", "HTTP Server")]
        [InlineData("m_value", "value")]
        [InlineData("myFieldName", "my Field Name")]
        [InlineData("Name_m_", "Name_m_")]
        [InlineData("", "")]
        [InlineData(null, "")]
        public void FieldNameForDisplay_FieldName_GivesWords(string? fieldName, string expected) =>
            Assert.Equal(expected, Text.FieldNameForDisplay(fieldName));

        [Fact]
        public void FormatNumber_WithAndWithoutValue_GroupsThousands()
        {
            using var culture = new CultureScope("en-US");
            Assert.Null(Text.FormatNumber(null));
            Assert.Equal("1,234,567", Text.FormatNumber(1234567L));
            Assert.Equal("-12,000", Text.FormatNumber(-12000L));
            Assert.Equal("1,000 gold", Text.FormatNumber("{0} gold", 1000L));
            Assert.Equal(" gold", Text.FormatNumber("{0} gold", null));
        }

        [Theory]
        [InlineData("13812345678", true, true)]
        [InlineData("19912345678", true, true)]
        [InlineData("14512345678", true, true)]
        [InlineData("16212345678", true, false)]
        [InlineData("12812345678", false, false)]
        [InlineData("1381234567", false, false)]
        [InlineData("138123456789", false, false)]
        [InlineData("13812345678\n", false, false)]
        [InlineData("1381234567８", false, false)]
        [InlineData("1381234567٨", false, false)]
        [InlineData("14,12345678", false, false)]
        [InlineData("15,12345678", false, false)]
        [InlineData("17,12345678", false, false)]
        public void RegexPhone_Numbers_MatchOnlyAsciiMobileNumbers(string telephone, bool current, bool older)
        {
            Assert.Equal(current, Text.RegexPhone(telephone));
            Assert.Equal(older, Text.RegexPhone_(telephone));
        }

        [Theory]
        [InlineData("110105850101123", true)]
        [InlineData("110105198501011234", true)]
        [InlineData("11010519850101123X", true)]
        [InlineData("11010519850101123x", true)]
        [InlineData("500105198512311234", true)]
        [InlineData("11010585010112X", false)]
        [InlineData("110105198513011234", false)]
        [InlineData("110105170501011234", false)]
        [InlineData("010105198501011234", false)]
        [InlineData("110105850101123\n", false)]
        [InlineData("11010519850101123X\n", false)]
        [InlineData("11010585010112３", false)]
        [InlineData("", false)]
        public void RegexIdCard_Numbers_MatchBothLengths(string idCard, bool expected) =>
            Assert.Equal(expected, Text.RegexIdCard(idCard));

        [Fact]
        public void Validators_Null_ThrowArgumentError()
        {
            Assert.Throws<ArgumentNullException>(() => Text.RegexPhone(null!));
            Assert.Throws<ArgumentNullException>(() => Text.RegexIdCard(null!));
        }
    }
}
