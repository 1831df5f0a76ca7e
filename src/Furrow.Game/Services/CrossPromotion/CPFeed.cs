using System.Xml;
using Furrow.Engine;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// The cross-promotion feed format: any well-formed XML document whose "ad" elements, at any depth,
/// each carry "adpackagename", "adstorelink" and "adimagelink" children.
/// Feeds come from a web server, so the reader refuses document type declarations (and with them
/// entity tricks) and never resolves anything outside the text it was given.
/// </summary>
public static class CPFeed
{
    public const string EntryName = "ad";
    public const string PackageName = "adpackagename";
    public const string StoreLink = "adstorelink";
    public const string ImageLink = "adimagelink";

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 1024,
        MaxCharactersInDocument = 2 * 1024 * 1024,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>
    /// Parses feed text; throws <see cref="XmlException"/> when it is not a well-formed document or
    /// declares a DTD. The reader reports a few faults with other exceptions (a bad version in the XML
    /// declaration is an <see cref="ArgumentException"/>); they come out as <see cref="XmlException"/>
    /// too, so a caller has one kind of feed error to handle.
    /// </summary>
    public static XmlDocument Parse(string text)
    {
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
            doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new XmlException(e.Message, e);
        }
    }

    /// <summary>The live list of entries: it shrinks when an entry is removed from the document.</summary>
    public static XmlNodeList Entries(XmlDocument doc) => doc.GetElementsByTagName(EntryName);

    /// <summary>The text of the entry's first child element of that name, or null when it has none.</summary>
    public static string? ChildText(XmlNode entry, string childName)
    {
        for (var n = entry.FirstChild; n != null; n = n.NextSibling)
            if (n is XmlElement e && e.Name == childName) return e.InnerText;
        return null;
    }

    /// <summary>
    /// Removes the running game's own entries from the shared document, walking the live list by index
    /// and looking at the same index again after each removal. Entries the game cannot use (a required
    /// child missing, a store link that is not a web address) are removed the same way, with a log line
    /// naming the field. Returns the number of entries left.
    /// </summary>
    public static int ApplyOwnGameFilter(XmlDocument doc, string ownPackage)
    {
        var list = Entries(doc);
        var i = 0;
        while (i < list.Count)
        {
            var entry = list[i]!;
            var package = ChildText(entry, PackageName);
            var problem = package == null ? $"no \"{PackageName}\""
                : ChildText(entry, StoreLink) is not { } store ? $"no \"{StoreLink}\""
                : !CPAddressPolicy.IsStoreLink(store) ? $"\"{StoreLink}\" is not a web address"
                : ChildText(entry, ImageLink) == null ? $"no \"{ImageLink}\""
                : null;
            if (package == ownPackage || problem != null)
            {
                if (problem != null) Furrow.Engine.Engine.CurrentOrNull?.Log.Warning($"Cross promotion entry for \"{package}\" skipped: {problem}.");
                entry.ParentNode!.RemoveChild(entry);
                continue; // the live list has shrunk: the next entry now sits at i
            }
            i++;
        }
        return list.Count;
    }
}
