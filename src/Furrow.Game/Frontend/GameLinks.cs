using Furrow.Engine;
using Furrow.Game.Services;

namespace Furrow.Game.Frontend;

/// <summary>
/// The addresses the game points players to: the store page (rate us), the privacy-policy page and
/// the support mail recipient. They are build settings kept in Content/links.json and checked when
/// they are read, so a typo shows up as a clear message naming the field instead of a broken link.
/// </summary>
public sealed record GameLinks(string StoreAddress, string PrivacyPolicyPage, string SupportMail)
{
    public const string FileName = "links.json";

    /// <summary>The mail link of the more-levels button, subject and body exactly as players see them.</summary>
    public string MoreLevelsMailLink =>
        "mailto:" + SupportMail + "?subject=ADD More Levels&body=ADD MORE LEVELS IN THIS GAME. I HAVE LIKED YOUR GAME";

    private static readonly EngineLocal<GameLinks?> s_current = new();
    private static readonly EngineLocal<bool> s_loaded = new(false);

    /// <summary>
    /// The links of this build, read from the content folder on first use. Null (with the reason in
    /// the log) when the file is missing or a field is wrong; the buttons that need a link then do nothing.
    /// </summary>
    public static GameLinks? Current
    {
        get
        {
            if (!s_loaded.Value)
            {
                s_loaded.Value = true;
                s_current.Value = TryLoad(DefaultPath);
            }
            return s_current.Value;
        }
        set { s_current.Value = value; s_loaded.Value = true; }
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    /// <summary>Reads and checks a links file; logs the problem and returns null when it cannot be used.</summary>
    public static GameLinks? TryLoad(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Furrow.Engine.Engine.CurrentOrNull?.Log.Error($"links settings {path}: {e.Message}");
            return null;
        }
        catch (BuildSettingsException e)
        {
            Furrow.Engine.Engine.CurrentOrNull?.Log.Error($"links settings {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Parses the settings text (the three members, nothing else); throws <see cref="BuildSettingsException"/>
    /// naming <paramref name="file"/> and the bad field.
    /// </summary>
    public static GameLinks Parse(string json, string file = FileName)
    {
        var links = SettingsJson.Read<GameLinks>(json, file);
        var store = WebAddress(file, "storeAddress", links.StoreAddress);
        WebAddress(file, "privacyPolicyPage", links.PrivacyPolicyPage);
        MailRecipient(file, "supportMail", links.SupportMail);
        var uri = new Uri(store);
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/")
            throw SettingsJson.Fail(file, "storeAddress", "must be the store's bare address (the page path and app id are added by the game)");
        return links with { StoreAddress = store.TrimEnd('/') };
    }

    private static string WebAddress(string file, string name, string s)
    {
        SettingsJson.NotBlank(file, name, s);
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps
            || !Furrow.Engine.Systems.DesktopSystemServices.IsOpenable(s, out _))
            throw SettingsJson.Fail(file, name, $"must be an https address with a host, got \"{s}\"");
        return s;
    }

    /// <summary>A plain address: the text goes straight into a mail link, so nothing that could add fields or headers is allowed.</summary>
    private static string MailRecipient(string file, string name, string s)
    {
        SettingsJson.NotBlank(file, name, s);
        var at = s.IndexOf('@');
        var ok = at > 0 && at == s.LastIndexOf('@') && at < s.Length - 1;
        if (ok)
        {
            var local = s[..at];
            var domain = s[(at + 1)..];
            ok = local.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or '+')
                 && domain.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')
                 && domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.') && !local.StartsWith('.') && !local.EndsWith('.');
        }
        if (!ok) throw SettingsJson.Fail(file, name, $"must be a plain e-mail address (name@domain), got \"{s}\"");
        return s;
    }
}
