using System.Text;
using System.Text.RegularExpressions;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Composite formatting on a per-thread builder, line splitting, qualified and display names, number grouping and number-pattern checks.</summary>
    /// <remarks>Every operation may be called from any thread.</remarks>
    public static class Text
    {
        private const int BuilderCapacity = 1024;

        [ThreadStatic]
        private static StringBuilder? s_CachedStringBuilder;

        // Set while this thread's builder is being filled, so a nested Format takes a fresh builder instead.
        [ThreadStatic]
        private static bool s_BuilderInUse;

        // Digits are ASCII only and the end is the true end of the text: a full-width digit or a final line feed does not pass.
        private static readonly Regex regex2 = new(@"^(13[0-9]|14[01456879]|15[0-35-9]|16[2567]|17[0-8]|18[0-9]|19[0-35-9])[0-9]{8}\z");
        private static readonly Regex regex1 = new(@"^((13[0-9])|(14[57])|(15[0-35-9])|(17[035-8])|(18[0-9])|166|198|199|(147))[0-9]{8}\z");
        private static readonly Regex regex_18 = new(@"^([1-6][1-9]|50)[0-9]{4}(18|19|20)[0-9]{2}((0[1-9])|10|11|12)(([0-2][1-9])|10|20|30|31)[0-9]{3}[0-9Xx]\z");
        private static readonly Regex regex_15 = new(@"^([1-6][1-9]|50)[0-9]{4}[0-9]{2}((0[1-9])|10|11|12)(([0-2][1-9])|10|20|30|31)[0-9]{3}\z");

        private static readonly Regex s_LeadingMemberPrefix = new("^m_");
        private static readonly Regex s_WordStart = new("((?<=[a-z])[A-Z]|[A-Z](?=[a-z]))");

        /// <summary>Composite formatting of one argument in the current culture; a null argument formats as the empty text.</summary>
        /// <exception cref="Exception">"Format is invalid." for a null format.</exception>
        /// <exception cref="FormatException">A malformed format, or an item whose index has no argument.</exception>
        public static string Format(string format, object? arg0)
        {
            ThrowIfNoFormat(format);
            var builder = Rent(out var cached);
            try
            {
                return builder.AppendFormat(format, arg0).ToString();
            }
            finally
            {
                Return(cached);
            }
        }

        /// <inheritdoc cref="Format(string, object)"/>
        public static string Format(string format, object? arg0, object? arg1)
        {
            ThrowIfNoFormat(format);
            var builder = Rent(out var cached);
            try
            {
                return builder.AppendFormat(format, arg0, arg1).ToString();
            }
            finally
            {
                Return(cached);
            }
        }

        /// <inheritdoc cref="Format(string, object)"/>
        public static string Format(string format, object? arg0, object? arg1, object? arg2)
        {
            ThrowIfNoFormat(format);
            var builder = Rent(out var cached);
            try
            {
                return builder.AppendFormat(format, arg0, arg1, arg2).ToString();
            }
            finally
            {
                Return(cached);
            }
        }

        /// <summary>Composite formatting of an argument array in the current culture.</summary>
        /// <exception cref="Exception">"Format is invalid." for a null format; "Args is invalid." for a null array.</exception>
        /// <exception cref="FormatException">A malformed format, or an item whose index has no argument.</exception>
        public static string Format(string format, params object?[] args)
        {
            ThrowIfNoFormat(format);
            if (args is null)
            {
                throw new Exception("Args is invalid.");
            }
            var builder = Rent(out var cached);
            try
            {
                return builder.AppendFormat(format, args).ToString();
            }
            finally
            {
                Return(cached);
            }
        }

        /// <summary>Every line of <paramref name="text"/>: CR, LF and CR LF end a line; a final line end gives no empty last line.</summary>
        public static string[] SplitToLines(string? text)
        {
            var lines = new List<string>();
            var position = 0;
            while (ReadLine(text, ref position) is { } line)
            {
                lines.Add(line);
            }
            return lines.ToArray();
        }

        /// <summary>The type's full name, followed by "." and <paramref name="name"/> when a name is given.</summary>
        /// <exception cref="Exception">"Type is invalid." for a null type.</exception>
        public static string GetFullName(Type type, string? name)
        {
            if (type is null)
            {
                throw new Exception("Type is invalid.");
            }
            return string.IsNullOrEmpty(name) ? type.FullName! : Format("{0}.{1}", type.FullName, name);
        }

        /// <inheritdoc cref="GetFullName(Type, string)"/>
        public static string GetFullName<T>(string? name) => GetFullName(typeof(T), name);

        /// <summary>A field name as words: a leading "m_" removed and a space before each word's capital (m_MaxValue gives Max Value).</summary>
        public static string FieldNameForDisplay(string? fieldName)
        {
            if (string.IsNullOrEmpty(fieldName))
            {
                return "";
            }
            var name = s_LeadingMemberPrefix.Replace(fieldName, "");
            return s_WordStart.Replace(name, " $1").TrimStart();
        }

        /// <summary>The number with grouped thousands and no decimals in the current culture, or null for no value.</summary>
        public static string? FormatNumber(long? number) => number?.ToString("N0");

        /// <summary><see cref="Format(string, object)"/> of <paramref name="format"/> with the grouped number (the empty text for no value).</summary>
        public static string FormatNumber(string format, long? number) => Format(format, FormatNumber(number));

        /// <summary>Whether the text is a mainland-China mobile number of the current number ranges.</summary>
        /// <exception cref="ArgumentNullException">A null text.</exception>
        public static bool RegexPhone(string telephone) => regex2.IsMatch(telephone);

        /// <summary>Whether the text is a mainland-China mobile number of the older number ranges.</summary>
        /// <exception cref="ArgumentNullException">A null text.</exception>
        public static bool RegexPhone_(string telephone) => regex1.IsMatch(telephone);

        /// <summary>Whether the text is a 15- or 18-character resident identity number.</summary>
        /// <exception cref="ArgumentNullException">A null text.</exception>
        public static bool RegexIdCard(string idCard) => regex_15.IsMatch(idCard) || regex_18.IsMatch(idCard);

        /// <summary>The next line from <paramref name="position"/>, which moves past the line end; null at the end.</summary>
        private static string? ReadLine(string? text, ref int position)
        {
            if (text is null || position >= text.Length)
            {
                return null;
            }
            var end = text.IndexOfAny(['\r', '\n'], position);
            if (end < 0)
            {
                var rest = text[position..];
                position = text.Length;
                return rest;
            }
            var line = text[position..end];
            position = end + 1;
            if (text[end] == '\r' && position < text.Length && text[position] == '\n')
            {
                position++;
            }
            return line;
        }

        private static void ThrowIfNoFormat(string format)
        {
            if (format is null)
            {
                throw new Exception("Format is invalid.");
            }
        }

        /// <summary>This thread's builder, emptied; a fresh one while the thread's builder is already being filled.</summary>
        private static StringBuilder Rent(out bool cached)
        {
            if (s_BuilderInUse)
            {
                // An argument's text form is formatting again on this thread.
                cached = false;
                return new StringBuilder(BuilderCapacity);
            }
            cached = true;
            s_BuilderInUse = true;
            var builder = s_CachedStringBuilder ??= new StringBuilder(BuilderCapacity);
            builder.Length = 0;
            return builder;
        }

        private static void Return(bool cached)
        {
            if (cached)
            {
                s_BuilderInUse = false;
            }
        }
    }
}
