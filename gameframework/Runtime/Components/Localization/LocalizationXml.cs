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
    private readonly Dictionary<string, Value> m_KeyValue = new(StringComparer.Ordinal);
    private readonly List<string> m_Order = [];

    public LocalizationXml(Language dictionaryLanguage)
    {
        DictionaryLanguage = dictionaryLanguage;
        KeyValue = new OrderedEntries(this);
    }

    /// <summary>The language whose entries this document reads and writes.</summary>
    public Language DictionaryLanguage { get; }

    /// <summary>The entries by key; enumeration follows insertion order.</summary>
    public IReadOnlyDictionary<string, Value> KeyValue { get; }

    /// <summary>Reads the entries of <see cref="DictionaryLanguage"/> from XML text; a key already present is skipped (the first occurrence wins).</summary>
    /// <exception cref="XmlException">Malformed XML, a DTD, or no "Dictionaries" root.</exception>
    /// <exception cref="FormatException">A "Dictionary" without "Language", or a "String" without "Key" or "Value".</exception>
    public void ParseLocalizationXml(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var document = new XmlDocument { XmlResolver = null };
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using (var stringReader = new StringReader(xml))
        using (var reader = XmlReader.Create(stringReader, settings))
        {
            document.Load(reader);
        }
        var root = document.DocumentElement;
        if (root is null || root.Name != "Dictionaries")
        {
            throw new XmlException("The document's root element is not \"Dictionaries\".");
        }
        var languageName = DictionaryLanguage.ToString();
        foreach (XmlNode dictionary in root.ChildNodes)
        {
            if (dictionary.NodeType != XmlNodeType.Element || dictionary.Name != "Dictionary")
            {
                continue;
            }
            if (Attribute(dictionary, "Language") != languageName)
            {
                continue;
            }
            foreach (XmlNode entry in dictionary.ChildNodes)
            {
                if (entry.NodeType != XmlNodeType.Element || entry.Name != "String")
                {
                    continue;
                }
                var key = Attribute(entry, "Key");
                var content = Attribute(entry, "Value");
                if (!m_KeyValue.ContainsKey(key))
                {
                    Insert(key, new Value { Content = content, Status = Status.NewAdd });
                }
            }
        }
    }

    public bool ContainsKey(string key) => m_KeyValue.ContainsKey(key);

    public bool TryGetValue(string key, out Value? value)
    {
        var found = m_KeyValue.TryGetValue(key, out var entry);
        value = entry;
        return found;
    }

    /// <summary>The entry's content; false and the empty text for a missing key.</summary>
    public bool TryGetString(string key, out string text)
    {
        if (m_KeyValue.TryGetValue(key, out var entry))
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
        if (m_KeyValue.ContainsKey(key))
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
        if (m_KeyValue.TryGetValue(key, out var entry))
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
        if (m_KeyValue.ContainsKey(key))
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
        foreach (var key in m_Order)
        {
            var entry = document.CreateElement("String");
            entry.SetAttribute("Key", key);
            entry.SetAttribute("Value", m_KeyValue[key].Content);
            dictionary.AppendChild(entry);
        }
        return document;
    }

    private void Insert(string key, Value value)
    {
        m_KeyValue.Add(key, value);
        m_Order.Add(key);
    }

    private static string Attribute(XmlNode node, string name) =>
        node.Attributes?[name]?.Value
        ?? throw new FormatException(string.Format("A \"{0}\" element has no \"{1}\" attribute.", node.Name, name));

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
        public Value this[string key] => owner.m_KeyValue[key];

        public IEnumerable<string> Keys => owner.m_Order;

        public IEnumerable<Value> Values => owner.m_Order.Select(k => owner.m_KeyValue[k]);

        public int Count => owner.m_Order.Count;

        public bool ContainsKey(string key) => owner.m_KeyValue.ContainsKey(key);

        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Value value) =>
            owner.m_KeyValue.TryGetValue(key, out value);

        public IEnumerator<KeyValuePair<string, Value>> GetEnumerator()
        {
            foreach (var key in owner.m_Order)
            {
                yield return new KeyValuePair<string, Value>(key, owner.m_KeyValue[key]);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
