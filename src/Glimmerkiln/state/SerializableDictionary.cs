/*
 * Lets XmlSerializer save and load a dictionary: WriteXml and ReadXml mirror each other, so the
 * element names and their order must change in both together.
 */
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace SystemExtensions;

// A dictionary that writes itself to XML as "item" elements, each a "key" and a "value".
[XmlRoot("dictionary")]
public sealed class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IXmlSerializable where TKey : notnull
{
    public XmlSchema? GetSchema() => null;

    public void WriteXml(XmlWriter writer)
    {
        var keySerializer = new XmlSerializer(typeof(TKey));
        var valueSerializer = new XmlSerializer(typeof(TValue));
        // The caller writes the enclosing element, so an empty dictionary writes nothing here.
        foreach (var key in Keys)
        {
            writer.WriteStartElement("item");
            writer.WriteStartElement("key");
            keySerializer.Serialize(writer, key);
            writer.WriteEndElement();
            writer.WriteStartElement("value");
            valueSerializer.Serialize(writer, this[key]);
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
    }

    public void ReadXml(XmlReader reader)
    {
        var keySerializer = new XmlSerializer(typeof(TKey));
        var valueSerializer = new XmlSerializer(typeof(TValue));
        // Must be asked before Read moves on: an empty element has no end tag, so the loop below
        // would run into the parent's markup.
        bool wasEmpty = reader.IsEmptyElement;
        reader.Read();
        if (wasEmpty) return;

        reader.MoveToContent();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            reader.ReadStartElement("item");
            reader.ReadStartElement("key");
            var key = (TKey)keySerializer.Deserialize(reader)!;
            reader.ReadEndElement();
            reader.ReadStartElement("value");
            var value = (TValue)valueSerializer.Deserialize(reader)!;
            reader.ReadEndElement();
            // Add, not the indexer: a key written twice is a damaged document.
            Add(key, value);
            reader.ReadEndElement();
            // Skips the whitespace of an indented document; after the last item the loop would
            // otherwise miss the end tag and demand another item.
            reader.MoveToContent();
        }
        // Passes the dictionary's own end tag, which IXmlSerializable leaves to ReadXml.
        reader.ReadEndElement();
    }
}
