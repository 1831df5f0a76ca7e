using System.Xml;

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

    /// <summary>What one pass of the own-game filter did.</summary>
    /// <param name="Left">Entries left in the document.</param>
    /// <param name="OwnRemoved">Entries of the running game removed.</param>
    /// <param name="Skipped">Unusable entries removed.</param>
    /// <param name="FirstProblems">The first few unusable entries, in words.</param>
    public sealed record FilterResult(int Left, int OwnRemoved, int Skipped, IReadOnlyList<string> FirstProblems)
    {
        /// <summary>One line for the log about the unusable entries, or null when there were none.</summary>
        public string? Summary(string address) => Skipped == 0 ? null
            : $"Cross promotion feed: {Skipped} unusable entr{(Skipped == 1 ? "y" : "ies")} skipped ({string.Join("; ", FirstProblems)}{(Skipped > FirstProblems.Count ? "; …" : "")}) [{address}]";
    }

    private const int ProblemsNamed = 3;

    // Documents already filtered, with the package they were filtered for and what was left. Any
    // later change to the document takes the mark off, so it is only walked again when it could hold
    // something new. Keyed by the document itself, so nothing is shared between engines.
    private sealed class FilterMark
    {
        public string? Package;
        public int Left;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<XmlDocument, FilterMark> s_marks = new();

    private static FilterMark MarkOf(XmlDocument doc) => s_marks.GetValue(doc, d =>
    {
        var mark = new FilterMark();
        d.NodeInserted += (_, _) => mark.Package = null;
        d.NodeRemoved += (_, _) => mark.Package = null;
        return mark;
    });

    /// <summary>
    /// Removes the running game's own entries from the shared document, and the entries the game
    /// cannot use (a required child missing, a store link that would not be opened), in one pass:
    /// the entries are listed once, and each parent's children are taken off from the front and the
    /// kept ones put back, so a feed of 200,000 entries costs no more than reading it. Safe to call
    /// on a document no other thread touches (a feed being prepared off the frame); a document
    /// filtered before for the same package is not walked again.
    /// </summary>
    public static FilterResult Filter(XmlDocument doc, string ownPackage)
    {
        var mark = MarkOf(doc);
        if (mark.Package == ownPackage)
            return new FilterResult(mark.Left, 0, 0, []);

        var remove = new HashSet<XmlNode>(ReferenceEqualityComparer.Instance);
        var problems = new List<string>();
        int own = 0, skipped = 0, left = 0, index = 0;
        foreach (var entry in Entries(doc).Cast<XmlNode>().ToList())
        {
            index++;
            var package = ChildText(entry, PackageName);
            var problem = package == null ? $"no \"{PackageName}\""
                : ChildText(entry, StoreLink) is not { } store ? $"no \"{StoreLink}\""
                : !CPAddressPolicy.IsStoreLink(store) ? $"\"{StoreLink}\" is not a web address the game opens"
                : ChildText(entry, ImageLink) == null ? $"no \"{ImageLink}\""
                : null;
            if (problem != null)
            {
                skipped++;
                if (problems.Count < ProblemsNamed)
                    problems.Add(package == null ? $"entry {index}: {problem}" : $"entry {index} for \"{Shorten(package)}\": {problem}");
                remove.Add(entry);
            }
            else if (package == ownPackage)
            {
                own++;
                remove.Add(entry);
            }
            else left++;
        }
        if (remove.Count > 0)
        {
            foreach (var parent in remove.Select(e => e.ParentNode!).Distinct(ReferenceEqualityComparer.Instance).Cast<XmlNode>().ToList())
            {
                // Removing the first child is immediate; removing any other walks to its neighbour.
                var kept = new List<XmlNode>();
                while (parent.FirstChild is { } child)
                {
                    parent.RemoveChild(child);
                    if (!remove.Contains(child)) kept.Add(child);
                }
                foreach (var child in kept) parent.AppendChild(child);
            }
        }
        mark.Left = left;
        mark.Package = ownPackage; // last: the removals above took any earlier mark off
        return new FilterResult(left, own, skipped, problems);
    }

    /// <summary>
    /// <see cref="Filter"/> for the frame loop: logs the unusable entries in one line and returns the
    /// number of entries left.
    /// </summary>
    public static int ApplyOwnGameFilter(XmlDocument doc, string ownPackage, string address = "")
    {
        var result = Filter(doc, ownPackage);
        if (result.Summary(address) is { } line) Furrow.Engine.Engine.CurrentOrNull?.Log.Warning(line);
        return result.Left;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
