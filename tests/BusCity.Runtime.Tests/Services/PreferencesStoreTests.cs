/*
 * Exercises a key-value store of ints and strings, held in memory or backed by a JSON file,
 * through its callable surface alone. File tests take a path inside a TempDir, write through one
 * store, call Save, then open a second PreferencesStore on that path, so values can only come back
 * through the file. The dirty flag ties the two halves together: setters and deletes raise it when
 * something really changes, and Save writes and then clears it.
 */
using System.Text;
using System.Text.Json;

namespace BusCity.Runtime.Tests.Services;

public class PreferencesStoreTests
{
    [Fact]
    public void A_key_holds_one_type_and_the_other_type_reads_as_the_default()
    {
        var s = PreferencesStore.InMemory();

        Assert.Equal(7, s.GetInt("Coins", 7));
        Assert.Equal("none", s.GetString("Coins", "none"));
        Assert.Equal(0, s.GetInt("Coins"));
        Assert.Equal("", s.GetString("Coins"));

        // The stored 500 must win over the default -1, while the string read still sees no string
        // and returns its own default.
        s.SetInt("Coins", 500);
        Assert.True(s.HasKey("Coins"));
        Assert.Equal(500, s.GetInt("Coins", -1));
        Assert.Equal("dflt", s.GetString("Coins", "dflt"));

        // Writing the other type takes the key over: the int is gone, so GetInt falls back to -1
        // and does not parse the text "500".
        s.SetString("Coins", "500");
        Assert.Equal(-1, s.GetInt("Coins", -1));
        Assert.Equal("500", s.GetString("Coins"));

        s.SetInt("Coins", 3);
        Assert.Equal(3, s.GetInt("Coins"));
        Assert.Equal("dflt", s.GetString("Coins", "dflt"));
        // Three writes that switched type twice must still leave one entry, not one per type.
        Assert.Equal(new[] { "Coins" }, s.Keys);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_deletes_remove_them()
    {
        var s = PreferencesStore.InMemory();
        s.SetInt("level", 1);
        s.SetInt("Level", 2);
        s.SetString("Name", "Ada");

        Assert.Equal(1, s.GetInt("level"));
        Assert.Equal(2, s.GetInt("Level"));

        // Removing "level" must leave "Level" alone, so deletes have to compare case just as reads
        // do.
        s.DeleteKey("level");
        Assert.False(s.HasKey("level"));
        Assert.Equal(2, s.GetInt("Level"));

        s.DeleteAll();
        Assert.Empty(s.Keys);
        Assert.False(s.HasKey("Name"));
        Assert.Equal("x", s.GetString("Name", "x"));
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty()
    {
        var s = PreferencesStore.InMemory();
        Assert.False(s.IsDirty);

        // Deleting an absent key, or clearing an empty store, changes nothing and so must not
        // cause a later write.
        s.DeleteKey("missing");
        s.DeleteAll();
        Assert.False(s.IsDirty);

        s.SetInt("a", 1);
        Assert.True(s.IsDirty);
        s.Save();
        Assert.False(s.IsDirty);

        // The same key, type and value again is no change. The next write keeps the key but turns
        // the int 1 into the text "1", which does count.
        s.SetInt("a", 1);
        Assert.False(s.IsDirty);
        s.SetString("a", "1");
        Assert.True(s.IsDirty);
        s.Save();

        s.DeleteKey("a");
        Assert.True(s.IsDirty);
    }

    [Fact]
    public void Save_writes_only_when_dirty()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new PreferencesStore(path);
        // A new store starts clean, so this Save must not even create an empty file.
        s.Save();
        Assert.False(File.Exists(path));

        s.SetInt("Coins", 1);
        s.Save();
        Assert.True(File.Exists(path));

        // Removing the file behind the store's back makes a skipped write visible: a clean Save
        // that wrote anyway would bring the file back.
        File.Delete(path);
        s.Save();
        Assert.False(File.Exists(path));

        s.SetInt("Coins", 2);
        s.Save();
        Assert.Equal(2, new PreferencesStore(path).GetInt("Coins"));
    }

    [Fact]
    public void Odd_keys_and_values_round_trip_exactly()
    {
        // Covers an empty key, text that JSON must escape, non-Latin scripts, and keys equal to
        // the file's own section names. The keys here and in ints must not overlap, because a key
        // holds one type and the later write would replace the earlier.
        var strings = new Dictionary<string, string>
        {
            [""] = "empty key",
            ["empty value"] = "",
            [" "] = "  leading and trailing  ",
            ["Français"] = "Ça roule, écoliers",
            ["日本語のキー"] = "バス停",
            ["emoji 🚌"] = "🚏🚦 ok",
            ["quote\"back\\slash"] = "{\"not\":\"json\"}",
            ["line\nbreak\ttab\r"] = "\0nul and \u001f control",
            ["</script>"] = "<b>&amp;</b>",
            ["\u2028\u2029"] = "\uFEFF bom inside",
            ["format"] = "a key named like a section",
            ["Long"] = new string('ж', 20_000),
        };
        var ints = new Dictionary<string, int>
        {
            ["ints"] = 0,
            ["strings"] = -1,
            ["Min"] = int.MinValue,
            ["Max"] = int.MaxValue,
            ["Ключ"] = 42,
        };

        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new PreferencesStore(path);
        foreach (var (k, v) in strings) s.SetString(k, v);
        foreach (var (k, v) in ints) s.SetInt(k, v);
        s.Save();

        var back = new PreferencesStore(path);
        // Keys is expected in ordinal order across both types, whatever order they were set in.
        Assert.Equal(strings.Keys.Concat(ints.Keys).Order(StringComparer.Ordinal), back.Keys);
        foreach (var (k, v) in strings)
        {
            // The defaults "MISSING", -99 and 123,456,789 appear nowhere in the data, so a lost
            // key cannot pass for a stored value.
            Assert.Equal(v, back.GetString(k, "MISSING"));
            Assert.Equal(-99, back.GetInt(k, -99));
        }
        foreach (var (k, v) in ints)
        {
            Assert.Equal(v, back.GetInt(k, 123_456_789));
            Assert.Equal("MISSING", back.GetString(k, "MISSING"));
        }
        // Loading fills the store without counting as a change.
        Assert.False(back.IsDirty);
    }

    [Fact]
    public void The_file_is_readable_json_in_the_documented_shape()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new PreferencesStore(path);
        s.SetInt("Coins", 500);
        s.SetString("Language", "Français");
        s.Save();

        var text = File.ReadAllText(path, Encoding.UTF8);
        // The space after the colon and the literal ç pin indented, unescaped output. TrimEnd
        // drops a final newline first, so a one-line file would fail the check below.
        Assert.Contains("\"Coins\": 500", text);
        Assert.Contains("\"Language\": \"Français\"", text);
        Assert.Contains('\n', text.TrimEnd());

        using var doc = JsonDocument.Parse(text);
        Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
        Assert.Equal(500, doc.RootElement.GetProperty("ints").GetProperty("Coins").GetInt32());
        Assert.Equal("Français", doc.RootElement.GetProperty("strings").GetProperty("Language").GetString());
    }

    [Fact]
    public void A_file_written_by_hand_in_the_documented_shape_loads()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // The text carries its own byte order mark and the encoding adds none, so the file starts
        // with exactly one, which the loader has to accept.
        File.WriteAllText(path, "\uFEFF{\"format\":1,\"ints\":{\"Coins\":500},\"strings\":{\"Language\":\"English\"}}", new UTF8Encoding(false));

        var s = new PreferencesStore(path);
        Assert.Equal(500, s.GetInt("Coins"));
        Assert.Equal("English", s.GetString("Language"));
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
    }

    // Built at run time: attribute strings cannot carry unpaired surrogates.
    [Theory]
    [InlineData("", 0xD800, "")]
    [InlineData("a", 0xDC00, "b")]
    [InlineData("end", 0xD83D, "")]
    [InlineData("", 0xDE00, "\uD83D")]
    public void Text_that_cannot_survive_the_file_is_refused_up_front(string before, int unit, string after)
    {
        // The cast yields half of a surrogate pair. In "end" plus 0xD83D, for example, a high half
        // has nothing after it, and UTF-8 cannot encode that.
        string bad = before + (char)unit + after;
        var s = PreferencesStore.InMemory();
        s.SetString("ok", "kept");
        // Saving first clears the flag, so the final check shows that the refused calls changed
        // nothing.
        s.Save();

        Assert.Throws<ArgumentException>(() => s.SetString("k", bad));
        Assert.Throws<ArgumentException>(() => s.SetInt(bad, 1));
        Assert.Equal(new[] { "ok" }, s.Keys);
        Assert.False(s.IsDirty);
    }

    [Fact]
    public void Saving_creates_missing_directories()
    {
        using var dir = new TempDir();
        // Neither "a" nor "b" exists yet, so Save has two directory levels to create.
        var path = Path.Combine(dir.Path, "a", "b", "prefs.json");
        var s = new PreferencesStore(path);
        s.SetString("Language", "English");
        s.Save();

        Assert.False(s.IsDirty);
        Assert.Equal("English", new PreferencesStore(path).GetString("Language"));
    }
}
