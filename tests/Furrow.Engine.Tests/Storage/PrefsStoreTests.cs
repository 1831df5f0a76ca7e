/*
 * Holds the memory store and the SQLite store to the same rules for defaults, types and deletion,
 * then checks that SQLite keeps its values on disk. Make opens a store of the wanted kind and
 * records it in _opened, and Dispose closes those stores at the end of each test case. The reopen
 * test manages its own stores, because it must close one before opening the next on the same
 * folder.
 */
using Furrow.Engine.Storage;

namespace Furrow.Engine.Tests.Storage;

/// <summary>The read/write rules every store must keep, run against both stores.</summary>
public sealed class PrefsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<IPrefsStore> _opened = [];

    public static TheoryData<string> Kinds => ["memory", "sqlite"];

    private IPrefsStore Make(string kind)
    {
        var store = kind == "memory" ? new MemoryPrefsStore() : SqlitePrefsStore.Open(_dir.Path);
        // The exact type is checked, so a test meant for SQLite cannot pass by running against
        // some other store.
        Assert.IsType(kind == "memory" ? typeof(MemoryPrefsStore) : typeof(SqlitePrefsStore), store);
        _opened.Add(store);
        return store;
    }

    public void Dispose()
    {
        // Stores are closed before the folder is removed, since an open database can hold on to
        // its files.
        foreach (var s in _opened)
            s.Dispose();
        _dir.Dispose();
    }

    [Theory, MemberData(nameof(Kinds))]
    public void MissingKeysGiveTheDefault(string kind)
    {
        var s = Make(kind);
        Assert.Equal(0, s.GetInt("SelectedLevel"));
        Assert.Equal(7, s.GetInt("SelectedLevel", 7));
        Assert.Equal(0.3f, s.GetFloat("KDCurrentBGVolume", 0.3f));
        Assert.Equal("", s.GetString("IsAdRemoved"));
        Assert.Equal("Yes", s.GetString("IsPrivacyPolicyAccepted", "Yes"));
        Assert.False(s.HasKey("IsAdRemoved"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void ValuesKeepTheirTypeAndOtherTypesReadAsDefault(string kind)
    {
        var s = Make(kind);
        s.SetInt("coins", 500);
        s.SetFloat("volume", 0.25f);
        s.SetString("ads", "No");

        Assert.Equal(500, s.GetInt("coins", -1));
        Assert.Equal(0.25f, s.GetFloat("volume", -1f));
        Assert.Equal("No", s.GetString("ads", "?"));

        // Nothing is converted between types: 500 stored as an int and read as a float gives the
        // caller's default of 9, not 500.
        Assert.Equal(9f, s.GetFloat("coins", 9f));
        Assert.Equal("d", s.GetString("coins", "d"));
        Assert.Equal(3, s.GetInt("volume", 3));
        Assert.Equal(4, s.GetInt("ads", 4));

        // A new write replaces value and type.
        s.SetString("coins", "many");
        Assert.Equal(-1, s.GetInt("coins", -1));
        Assert.Equal("many", s.GetString("coins"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void HasKeyDeleteKeyAndDeleteAll(string kind)
    {
        var s = Make(kind);
        // An empty string is a stored value, so HasKey must tell it apart from a missing key.
        s.SetString("empty", "");
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        Assert.True(s.HasKey("empty"));

        s.DeleteKey("a");
        // Deleting a key that was never set must pass quietly.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("a"));
        Assert.Equal(5, s.GetInt("a", 5));
        Assert.True(s.HasKey("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
        Assert.False(s.HasKey("empty"));
    }

    [Fact]
    public void SqliteKeepsEveryValueExactlyAcrossReopen()
    {
        // Quotes and SQL text in a key must be stored as plain data; the same key has to find its
        // value after the reopen.
        var odd = "a'b\"; DROP TABLE prefs; --";
        using (var s = SqlitePrefsStore.Open(_dir.Path))
        {
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("third", 1f / 3f);
            s.SetFloat("nan", float.NaN);
            s.SetFloat("inf", float.NegativeInfinity);
            // The text holds letters outside ASCII and a NUL in the middle, so a store that cuts
            // strings at the NUL would fail.
            s.SetString(odd, "Traktör ✓ \0 end");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }

        using (var s = SqlitePrefsStore.Open(_dir.Path))
        {
            Assert.IsType<SqlitePrefsStore>(s);
            Assert.Equal(int.MinValue, s.GetInt("min"));
            Assert.Equal(int.MaxValue, s.GetInt("max"));
            Assert.Equal(1f / 3f, s.GetFloat("third"));
            // NaN is not equal to itself under ==, so it is tested with IsNaN.
            Assert.True(float.IsNaN(s.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, s.GetFloat("inf"));
            Assert.Equal("Traktör ✓ \0 end", s.GetString(odd));
            Assert.Equal(2f, s.GetFloat("min", 2f)); // the type came back from disk too
            Assert.Equal(2, s.GetInt("third", 2));
            Assert.False(s.HasKey("gone"));
            s.DeleteAll();
        }

        // A third opening shows that DeleteAll reached the disk and not only the open store.
        using (var s = SqlitePrefsStore.Open(_dir.Path))
            Assert.False(s.HasKey("max"));
    }
}
