/*
 * Checks the text SignText produces for signing, from pairs, an interpolated string or text
 * already joined, each closed by "&key=" and the key word.
 */
using TavikMail.Runtime;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class SignTextBuilderTests
{
    /// <summary>
    /// Values are not escaped, so "x&amp;y=z" stays as it is; null becomes empty and booleans are
    /// lower case.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "pairs", SignText.Pairs("kw", ("A", "x&y=z"), ("B", null), ("C", -5L), ("D", 7), ("E", true), ("F", false)), "A=x&y=z&B=&C=-5&D=7&E=true&F=false&key=kw" },
        { "no pairs", SignText.Pairs("kw"), "&key=kw" },
        { "interpolated", SignText.Build($"A={-12L}&B={(string?)null}&C={3.5}", "kw"), "A=-12&B=&C=3.5&key=kw" },
        { "closed", SignText.Close("A=1", ""), "A=1&key=" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SignText_Values_WrittenUnchangedInvariantAndClosedByTheKey(string name, string text, string expected)
    {
        // Assert.True allows a message that names the failing case.
        Assert.True(text == expected, name + ": " + text);
    }
}
