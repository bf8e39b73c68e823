using System.Xml;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>One dictionary document in memory, for one language: its entries in insertion order.</summary>
/// <remarks>
/// The document format: root "Dictionaries", children "Dictionary" with a "Language" attribute naming a
/// <see cref="Localization.Language"/> value, and under them "String" elements with "Key" and "Value" attributes.
/// Documents are read with DTD processing prohibited and no resolver, so no entity or external reference is followed.
/// </remarks>
public class LocalizationXml
{
    private readonly Dictionary<string, Value> _entries = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, Value>> _order = [];

    private static readonly XmlReaderSettings s_readerSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    public LocalizationXml(Language dictionaryLanguage)
    {
        DictionaryLanguage = dictionaryLanguage;
        KeyValue = new OrderedEntries(this);
    }

    /// <summary>The language whose entries this document reads and writes.</summary>
    public Language DictionaryLanguage { get; }

    /// <summary>The entries by key; enumeration follows insertion order.</summary>
    public IReadOnlyDictionary<string, Value> KeyValue { get; }

    /// <summary>The entries in insertion order, for walking without an enumerator per call.</summary>
    internal List<KeyValuePair<string, Value>> Entries => _order;

    /// <summary>Reads the entries of <see cref="DictionaryLanguage"/> from XML text; a key already present is skipped (the first occurrence wins).</summary>
    /// <exception cref="XmlException">Malformed XML, a DTD, or no "Dictionaries" root.</exception>
    /// <exception cref="FormatException">A "Dictionary" without "Language", or a "String" without "Key" or "Value".</exception>
    public void ParseLocalizationXml(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        using var textReader = new StringReader(xml);
        using var reader = XmlReader.Create(textReader, s_readerSettings);
        Parse(reader, xml.Length);
    }

    /// <summary>Reads the entries from UTF-8 bytes; the same as <see cref="ParseLocalizationXml(string)"/> of their text.</summary>
    /// <remarks>Decodes while reading, so no copy of the whole text is made.</remarks>
    internal void ParseLocalizationXml(byte[] utf8)
    {
        using var stream = new MemoryStream(utf8, writable: false);
        using var reader = XmlReader.Create(stream, s_readerSettings);
        Parse(reader, utf8.Length);
    }

    private void Parse(XmlReader reader, int length)
    {
        // Read as a stream: the whole text is checked to its end, but no node tree is built.
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.Name != "Dictionaries")
        {
            throw new XmlException("The document's root element is not \"Dictionaries\".");
        }
        var languageName = DictionaryLanguage.ToString();
        // About one entry per 60 characters: sized once instead of growing through the document.
        _entries.EnsureCapacity(_entries.Count + length / 60);
        _order.EnsureCapacity(_order.Count + length / 60);
        if (reader.IsEmptyElement)
        {
            return;
        }
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
        {
            if (reader.NodeType != XmlNodeType.Element || reader.Name != "Dictionary")
            {
                SkipNode(reader);
                continue;
            }
            if (Attribute(reader, "Language") != languageName || reader.IsEmptyElement)
            {
                reader.Skip();
                continue;
            }
            reader.Read();
            while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
            {
                if (reader.NodeType == XmlNodeType.Element && reader.Name == "String")
                {
                    var key = Attribute(reader, "Key");
                    var content = Attribute(reader, "Value");
                    var value = new Value { Content = content, Status = Status.NewAdd };
                    if (_entries.TryAdd(key, value))
                    {
                        _order.Add(new KeyValuePair<string, Value>(key, value));
                    }
                }
                SkipNode(reader);
            }
            reader.Read();
        }
        // Reads the rest, so text after the root fails as the whole document would.
        while (reader.Read())
        {
        }
    }

    public bool ContainsKey(string key) => _entries.ContainsKey(key);

    public bool TryGetValue(string key, out Value? value)
    {
        var found = _entries.TryGetValue(key, out var entry);
        value = entry;
        return found;
    }

    /// <summary>The entry's content; false and the empty text for a missing key.</summary>
    public bool TryGetString(string key, out string text)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            text = entry.Content;
            return true;
        }
        text = string.Empty;
        return false;
    }

    /// <summary>Adds an entry with status <see cref="Status.NewAdd"/>; null, changing nothing, when the key is present.</summary>
    public Value? Add(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.ContainsKey(key))
        {
            return null;
        }
        var entry = new Value { Content = value, Status = Status.NewAdd };
        Insert(key, entry);
        return entry;
    }

    /// <summary>Replaces a present entry's content, marking it <see cref="Status.Modify"/> when it differs; an absent key changes nothing.</summary>
    public void Replace(string key, string value)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            if (!string.Equals(entry.Content, value, StringComparison.Ordinal))
            {
                entry.Status = Status.Modify;
            }
            entry.Content = value;
        }
    }

    /// <summary><see cref="Add"/> when the key is absent, <see cref="Replace"/> when present.</summary>
    public void Append(string key, string value)
    {
        if (_entries.ContainsKey(key))
        {
            Replace(key, value);
        }
        else
        {
            Add(key, value);
        }
    }

    /// <summary>Adds each pair whose key is absent, in the map's order; present keys are left alone.</summary>
    public void Append(IEnumerable<KeyValuePair<string, string>> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        foreach (var (key, value) in dictionary)
        {
            Add(key, value);
        }
    }

    /// <summary>A new document holding this language's entries in order; statuses and corrections are not written.</summary>
    public XmlDocument GenerateLocalizationXml()
    {
        var document = new XmlDocument { XmlResolver = null };
        document.AppendChild(document.CreateXmlDeclaration("1.0", "UTF-8", null));
        var root = document.CreateElement("Dictionaries");
        document.AppendChild(root);
        var dictionary = document.CreateElement("Dictionary");
        dictionary.SetAttribute("Language", DictionaryLanguage.ToString());
        root.AppendChild(dictionary);
        foreach (var (key, value) in _order)
        {
            var entry = document.CreateElement("String");
            entry.SetAttribute("Key", key);
            entry.SetAttribute("Value", value.Content);
            dictionary.AppendChild(entry);
        }
        return document;
    }

    private void Insert(string key, Value value)
    {
        _entries.Add(key, value);
        _order.Add(new KeyValuePair<string, Value>(key, value));
    }

    private static string Attribute(XmlReader reader, string name) =>
        reader.GetAttribute(name)
        ?? throw new FormatException(string.Format("A \"{0}\" element has no \"{1}\" attribute.", reader.Name, name));

    /// <summary>Moves past the current node and, for an element, everything inside it.</summary>
    private static void SkipNode(XmlReader reader)
    {
        if (reader.NodeType == XmlNodeType.Element)
        {
            reader.Skip();
        }
        else
        {
            reader.Read();
        }
    }

    /// <summary>One entry: its content, its editing status and an editor's correction note.</summary>
    public class Value
    {
        public string Content { get; set; } = string.Empty;

        public Status Status { get; set; }

        public string TextCorrection { get; set; } = string.Empty;

        /// <summary>"校准：" and the correction note when there is one, else the empty text.</summary>
        public string Comment => string.IsNullOrEmpty(TextCorrection) ? string.Empty : "校准：" + TextCorrection;
    }

    /// <summary>An entry's editing status.</summary>
    public enum Status
    {
        None = 0,
        NewAdd = 1,
        Modify = 2,
    }

    /// <summary>The entries as a read-only map enumerated in insertion order.</summary>
    private sealed class OrderedEntries(LocalizationXml owner) : IReadOnlyDictionary<string, Value>
    {
        public Value this[string key] => owner._entries[key];

        public IEnumerable<string> Keys => owner._order.Select(p => p.Key);

        public IEnumerable<Value> Values => owner._order.Select(p => p.Value);

        public int Count => owner._order.Count;

        public bool ContainsKey(string key) => owner._entries.ContainsKey(key);

        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Value value) =>
            owner._entries.TryGetValue(key, out value);

        public IEnumerator<KeyValuePair<string, Value>> GetEnumerator() => owner._order.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
