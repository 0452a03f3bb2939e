using System.Xml;
using System.Xml.Serialization;
using Kestrom.Engine;

namespace Kestrom.Utils;

/// <summary>
/// Records to XML text and back, and that text in and out of the preferences store. The text is what
/// .NET's XmlSerializer writes into a string: a UTF-16 declaration, the xsi/xsd declarations on the root,
/// indented. Stored text comes from outside the program (a file a person can edit), so it is read with
/// DTD processing prohibited and no resolver: no entity expansion, no external fetches.
/// </summary>
public static class SerializationExtensions
{
    private static readonly XmlReaderSettings readerSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>Serialises as <typeparamref name="T"/>, stores the text under <paramref name="key"/> and
    /// flushes the store. A serializer failure reaches the caller and nothing is stored.</summary>
    public static void SaveToPreferences<T>(this T objectToSave, string key)
    {
        var text = XmlSerializeToString(objectToSave);
        var prefs = Runtime.Current.Preferences;
        prefs.SetString(key, text);
        prefs.Save();
    }

    /// <summary>The record stored under <paramref name="key"/>, or null when the value is absent, empty or
    /// does not deserialise as a <typeparamref name="T"/>. Unreadable text is the only copy of what the user
    /// had and is about to be replaced by defaults: it is kept under "KEY.damaged" (then "KEY.damaged-2", ...)
    /// for repair by hand, with one error line, before null is returned.</summary>
    public static T? LoadFromPreferences<T>(string key) where T : class
    {
        var text = Runtime.Current.Preferences.GetString(key, "");
        if (string.IsNullOrEmpty(text))
        {
            Log.LogW($"\"{key}\" was not loaded from the preferences store: there is no value.");
            return null;
        }
        try
        {
            return XmlDeserializeFromString<T>(text);
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or InvalidCastException)
        {
            var aside = KeepAside(key, text);
            Log.LogE($"Could not read \"{key}\" from the preferences store: {Describe(e)} It was kept under the preferences key \"{aside}\" and starts again from its defaults.");
            return null;
        }
    }

    /// <summary>The key an unreadable value of <paramref name="key"/> is kept under: the first free one of
    /// "KEY.damaged", "KEY.damaged-2", ...; an earlier kept copy is never overwritten.</summary>
    private static string KeepAside(string key, string text)
    {
        var prefs = Runtime.Current.Preferences;
        var first = key + DamagedSuffix;
        var aside = first;
        for (int n = 2; prefs.HasKey(aside); n++) aside = $"{first}-{n}";
        prefs.SetString(aside, text);
        return aside;
    }

    /// <summary>Appended to a key to name the copy of its unreadable value.</summary>
    public const string DamagedSuffix = ".damaged";

    public static string XmlSerializeToString<T>(this T objectToSerialize)
    {
        var serializer = new XmlSerializer(typeof(T));
        using var writer = new StringWriter();
        serializer.Serialize(writer, objectToSerialize);
        return writer.ToString();
    }

    /// <summary>Deserialises <paramref name="objectData"/> as a <typeparamref name="T"/>; throws when the text
    /// is not such a record (an <see cref="InvalidCastException"/> when it reads as null or another type).</summary>
    public static T XmlDeserializeFromString<T>(this string objectData)
    {
        var result = XmlDeserializeFromString(objectData, typeof(T));
        if (result is T t) return t;
        throw new InvalidCastException($"The XML does not hold a {typeof(T).Name} (it reads as {result?.GetType().Name ?? "null"}).");
    }

    public static object? XmlDeserializeFromString(this string objectData, Type type)
    {
        var serializer = new XmlSerializer(type);
        using var text = new StringReader(objectData);
        using var reader = XmlReader.Create(text, readerSettings);
        return serializer.Deserialize(reader);
    }

    /// <summary>Deserialises the packaged text resource at <paramref name="fileName"/>; throws
    /// <see cref="FileNotFoundException"/> when there is none.</summary>
    public static T XmlDeserializeFromFile<T>(string fileName)
    {
        var text = Runtime.Current.Resources.LoadText(fileName)
            ?? throw new FileNotFoundException($"No packaged text resource at \"{fileName}\".", fileName);
        return XmlDeserializeFromString<T>(text);
    }

    // XmlSerializer wraps the real cause ("<x> was not expected", "DTD is prohibited") in a generic
    // "There is an error in XML document (1, 2)"; the log needs both.
    private static string Describe(Exception e) =>
        e.InnerException is null ? e.Message : $"{e.Message} {e.InnerException.Message}";
}
