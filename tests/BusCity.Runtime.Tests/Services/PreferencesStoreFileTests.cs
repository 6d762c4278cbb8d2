/*
 * Checks that PreferencesStore never loses or half-replaces its file, whatever goes wrong on disk.
 * Stores are pointed at a scratch TempDir. Faults come through the IFileOps passed to the
 * constructor: FaultyFileOps fails a chosen step of a save, and NoMoveAsideFileOps refuses to put
 * a bad file aside. Tests then open a second store with the real operations, as the next launch
 * would, and compare values, file names and log lines. A clock passed in fixes the time stamps and
 * retry pauses.
 */
using System.Text;

namespace BusCity.Runtime.Tests.Services;

/// <summary>What happens on disk when saving fails or the process dies mid-save, and when the file is junk.</summary>
[Collection(GlobalStateCollection.Name)]
public class PreferencesStoreFileTests
{
    /// <summary>
    /// The points of a save in the order it reaches them. Up to Rename the old file is still in
    /// place; at AfterRename the new one already is.
    /// </summary>
    public enum Step { CreateDirectory, CreateTemp, HalfWritten, Flush, Rename, AfterRename }

    [Theory]
    [InlineData(Step.CreateDirectory, false)]
    [InlineData(Step.CreateTemp, false)]
    [InlineData(Step.HalfWritten, false)]
    [InlineData(Step.Flush, false)]
    [InlineData(Step.Rename, false)]
    [InlineData(Step.AfterRename, false)]
    [InlineData(Step.CreateDirectory, true)]
    [InlineData(Step.CreateTemp, true)]
    [InlineData(Step.HalfWritten, true)]
    [InlineData(Step.Flush, true)]
    [InlineData(Step.Rename, true)]
    [InlineData(Step.AfterRename, true)]
    public void A_save_stopped_at_any_step_leaves_the_old_or_the_new_file(Step step, bool processDies)
    {
        // Declared before the log and the stores, so it is disposed last and the folder outlives
        // everything that uses it.
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var old = new PreferencesStore(path);
        old.SetInt("Coins", 100);
        old.SetString("Language", "English");
        old.Save();
        var oldBytes = File.ReadAllBytes(path);

        // Starts after the healthy first save, so the single line expected below can only come
        // from the failing one.
        using var log = new LogCapture();
        var ops = new FaultyFileOps(step, processDies);
        var s = new PreferencesStore(path, ops, null);
        s.SetInt("Coins", 500);
        s.SetString("Language", "Deutsch");
        s.SetInt("Trips", 3);
        s.Save();

        // Without this the test could pass because the chosen step was never reached.
        Assert.True(ops.Tripped);
        // Holds for AfterRename as well: the new file is in place, but the store was told of a
        // failure and keeps its changes for another try.
        Assert.True(s.IsDirty);
        Assert.Single(log.Lines);
        if (!processDies)
            Assert.Equal(new[] { "prefs.json" }, dir.Names()); // an orderly failure tidies its temp file

        // Next launch: whatever is on disk must load cleanly and be exactly one version or the other.
        var after = new PreferencesStore(path);
        // Still the one line from the save: loading beside a leftover temp file removes it without
        // a word.
        Assert.Single(log.Lines);
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
        if (step == Step.AfterRename)
        {
            Assert.Equal(500, after.GetInt("Coins"));
            Assert.Equal("Deutsch", after.GetString("Language"));
            Assert.Equal(3, after.GetInt("Trips"));
        }
        else
        {
            // Compared byte for byte, and the new key Trips must be absent, so no mixture of the
            // two versions can pass.
            Assert.Equal(oldBytes, File.ReadAllBytes(path));
            Assert.Equal(new[] { "Coins", "Language" }, after.Keys);
            Assert.Equal(100, after.GetInt("Coins"));
        }

        // The survivor must also be a working store, able to save over whatever the failure left.
        after.SetInt("Coins", 900);
        after.Save();
        Assert.False(after.IsDirty);
        Assert.Equal(900, new PreferencesStore(path).GetInt("Coins"));
    }

    [Fact]
    public void A_first_save_that_dies_midway_leaves_no_file_and_the_next_launch_starts_clean()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var log = new LogCapture();

        // There is no earlier file here, so the torn temp file is all that is left on disk after
        // the save.
        var s = new PreferencesStore(path, new FaultyFileOps(Step.HalfWritten, processDies: true), null);
        s.SetInt("Coins", 5);
        s.Save();
        Assert.DoesNotContain("prefs.json", dir.Names());

        var next = new PreferencesStore(path);
        // The half-written value must not be picked up, and the leftover must be gone.
        Assert.Empty(next.Keys);
        Assert.Empty(dir.Names());
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_failing_folder_logs_once_retries_after_growing_pauses_and_saves_once_it_can()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var log = new LogCapture();
        var now = new DateTime(2026, 12, 22, 22, 30, 0);
        // The first four renames fail and the fifth goes through.
        var ops = new FaultyFileOps(Step.Rename, processDies: false) { Failures = 4 };
        // The lambda captures the variable, so advancing now in the loop moves the store's clock
        // without any real waiting.
        var s = new PreferencesStore(path, ops, () => now);
        s.SetInt("Coins", 500);

        // A frame loop: Save every 1/60 s for two minutes of a folder that fails four times.
        var tries = new List<double>();
        int seen = 0;
        // 60 × 120 = 7200 frames is only an upper limit; the loop ends as soon as a save succeeds.
        for (int frame = 0; frame < 60 * 120 && s.IsDirty; frame++)
        {
            // A change made one second in, after the first failure, must end up in the file along
            // with the first value.
            if (frame == 60) s.SetString("Language", "English");
            s.Save();
            // Save is called each frame but mostly waits. A rise in the fault count reveals a real
            // attempt, so tries holds the times of the failed ones only and not of the success.
            if (ops.Count != seen) { tries.Add((now - new DateTime(2026, 12, 22, 22, 30, 0)).TotalSeconds); seen = ops.Count; }
            Assert.Equal(s.IsDirty ? SaveTrouble.Unwritable : SaveTrouble.None, s.Trouble);
            now += TimeSpan.FromSeconds(1.0 / 60);
        }

        Assert.False(s.IsDirty);
        Assert.Equal(4, tries.Count);
        // Each pause is at least twice the one before: the gaps are at least 1, 2 and 4 times
        // FirstRetryPause. The 0.02 s of slack covers one frame of 1/60 s.
        for (int i = 1; i < tries.Count; i++) Assert.True(tries[i] - tries[i - 1] >= PreferencesStore.FirstRetryPause.TotalSeconds * (1 << (i - 1)) - 0.02);
        Assert.Equal(2, log.Lines.Count); // the first failure and the recovery
        Assert.Contains(path, log.Lines[0]);
        var back = new PreferencesStore(path);
        Assert.Equal(500, back.GetInt("Coins"));
        Assert.Equal("English", back.GetString("Language"));
    }

    [Fact]
    public void A_read_only_data_folder_keeps_the_changes_in_memory_and_says_so()
    {
        // Setting Unix file modes is not supported on Windows, so the test returns there as well.
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return; // root writes anywhere
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var first = new PreferencesStore(path);
        first.SetInt("Coins", 10);
        first.Save();
        // Reading and listing still work, so the store loads its 10 coins, but no file can be
        // created or renamed in the folder.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var log = new LogCapture();
            var s = new PreferencesStore(path);
            s.SetInt("Coins", 40);
            s.SaveNow();
            Assert.Equal(SaveTrouble.Unwritable, s.Trouble);
            Assert.Equal(40, s.GetInt("Coins"));
            Assert.Single(log.Lines);
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // SaveNow tries straight after a failure, where Save would sit out the retry pause.
            s.SaveNow();
            Assert.Equal(SaveTrouble.None, s.Trouble);
            Assert.Equal(40, new PreferencesStore(path).GetInt("Coins"));
        }
        finally
        {
            // Runs even when an assert fails, and before the TempDir is disposed; without write
            // permission the folder could not be emptied.
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void Two_stores_on_one_folder_the_second_reads_but_never_writes_nor_tidies()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var log = new LogCapture();
        using var owner = PreferencesStore.OpenExclusive(path);
        owner.SetInt("Coins", 1000);
        owner.Save();
        // The owner's save in progress, as another process would see it.
        File.WriteAllText(dir.File("prefs.json.tmp-0123456789abcdef"), "half a save");

        // Opened while the first is still alive, so it may read the saved values but has to report
        // InUse.
        using var second = PreferencesStore.OpenExclusive(path);
        Assert.Equal(SaveTrouble.InUse, second.Trouble);
        Assert.Equal(1000, second.GetInt("Coins"));
        // To the second store this looks like a stale leftover, but it may be the owner's save
        // under way, so it must not be removed.
        Assert.True(File.Exists(dir.File("prefs.json.tmp-0123456789abcdef")));
        second.SetInt("Coins", 1);
        second.SaveNow();
        // A third, ordinary store reads the file itself and shows that the second's value never
        // reached it.
        Assert.Equal(1000, new PreferencesStore(path).GetInt("Coins"));
        Assert.Contains(log.Lines, l => l.Contains("another copy", StringComparison.Ordinal) && l.Contains(dir.Path, StringComparison.Ordinal));

        owner.SetInt("Coins", 1029);
        owner.Save();
        // Gives up the claim on the folder so that the next store can take it. The using disposes
        // the owner again at the end, so Dispose has to bear a second call.
        owner.Dispose();
        using var next = PreferencesStore.OpenExclusive(path);
        Assert.Equal(SaveTrouble.None, next.Trouble);
        Assert.Equal(1029, next.GetInt("Coins"));
        // The new owner has the folder to itself, so it may tidy what the second had to leave.
        Assert.False(File.Exists(dir.File("prefs.json.tmp-0123456789abcdef")));
    }

    [Fact]
    public void A_save_in_a_place_that_cannot_hold_a_directory_does_not_throw()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "a file where the directory should be");
        using var log = new LogCapture();
        // The path goes through an ordinary file, so its directory can be neither found nor
        // created.
        var s = new PreferencesStore(Path.Combine(dir.Path, "blocker", "prefs.json"));
        s.SetInt("Coins", 1);

        s.Save();

        Assert.True(s.IsDirty);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_stale_temp_file_is_ignored_and_removed_at_load()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new PreferencesStore(path);
        s.SetInt("Coins", 100);
        s.Save();
        // Cut off before its closing brace, while the next one is complete JSON with nothing after
        // the dash. Had either been loaded, Coins would read 99999.
        File.WriteAllText(dir.File("prefs.json.tmp-0123456789abcdef"), "{\"format\":1,\"ints\":{\"Coins\":99999}");
        File.WriteAllText(dir.File("prefs.json.tmp-"), "{\"format\":1,\"ints\":{\"Coins\":99999},\"strings\":{}}");
        File.WriteAllText(dir.File("other.json.tmp-1"), "someone else's");
        File.WriteAllText(dir.File("prefs.json.corrupt-20260101-000000"), "kept earlier");

        using var log = new LogCapture();
        var loaded = new PreferencesStore(path);

        Assert.Equal(100, loaded.GetInt("Coins"));
        // Only names that begin with this store's own temp prefix are removed. Another store's
        // temp file and a kept bad file stay.
        Assert.Equal(new[] { "other.json.tmp-1", "prefs.json", "prefs.json.corrupt-20260101-000000" }, dir.Names());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Contents that are refused as a whole: not valid JSON, a root that is not an object, or a
    /// format that is not the number 1. Nothing is salvaged from them, so the sound Coins value
    /// under "newer format" is not loaded either.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "whitespace", Encoding.UTF8.GetBytes("  \n") },
        { "cut short", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"Coins\":5") },
        { "trailing junk", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{},\"strings\":{}} x") },
        { "binary", new byte[] { 0x00, 0xFF, 0xFE, 0x7B, 0x22, 0x80, 0x00, 0x13 } },
        { "array root", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "string root", Encoding.UTF8.GetBytes("\"prefs\"") },
        { "no format", Encoding.UTF8.GetBytes("{\"ints\":{\"Coins\":5},\"strings\":{}}") },
        { "newer format", Encoding.UTF8.GetBytes("{\"format\":2,\"ints\":{\"Coins\":5},\"strings\":{}}") },
        { "format as text", Encoding.UTF8.GetBytes("{\"format\":\"1\",\"ints\":{},\"strings\":{}}") },
        { "comment", Encoding.UTF8.GetBytes("{\"format\":1, /* hi */ \"ints\":{},\"strings\":{}}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_byte_for_byte_and_a_fresh_store_works(string what, byte[] bytes)
    {
        // Serves only to name the row in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        // The fixed clock makes the kept name predictable: 22:30:00 on that day becomes
        // 20261222-223000.
        var s = new PreferencesStore(path, RealFileOps.Instance, () => new DateTime(2026, 12, 22, 22, 30, 0));

        Assert.Empty(s.Keys);
        // A fresh store has nothing worth writing yet, unlike one that rescued some values from
        // its file.
        Assert.False(s.IsDirty);
        // The file was moved and not copied: prefs.json itself is gone until the next save.
        Assert.Equal(new[] { "prefs.json.corrupt-20261222-223000" }, dir.Names());
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("prefs.json.corrupt-20261222-223000")));
        var line = Assert.Single(log.Lines);
        Assert.Contains("prefs.json.corrupt-20261222-223000", line);

        s.SetInt("Coins", 7);
        s.Save();
        Assert.False(s.IsDirty);
        Assert.Equal(7, new PreferencesStore(path).GetInt("Coins"));
        Assert.Single(log.Lines);
        // The save that follows must leave the kept file alone.
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("prefs.json.corrupt-20261222-223000")));
    }

    // A file in our format with some values that make no sense: those fall back alone, the rest stay.
    // Each row: the file, then the keys kept as "key=value" (text values quoted), in ordinal order.
    public static TheoryData<string, string, string> FilesWithBadValues => new()
    {
        { "text in ints", "{\"format\":1,\"ints\":{\"Coins\":\"1234\",\"SelectedBus\":2},\"strings\":{}}", "Coins=1234 SelectedBus=2" },
        { "exponent", "{\"format\":1,\"ints\":{\"Coins\":1e3,\"SelectedBus\":2},\"strings\":{}}", "Coins=1000 SelectedBus=2" },
        { "over the int range", "{\"format\":1,\"ints\":{\"Coins\":2147483648,\"W\":-9999999999},\"strings\":{}}", "Coins=2147483647 W=-2147483648" },
        { "fraction", "{\"format\":1,\"ints\":{\"Coins\":1.5,\"SelectedBus\":2},\"strings\":{}}", "SelectedBus=2" },
        { "null and text", "{\"format\":1,\"ints\":{\"Coins\":null,\"W\":\"x\"},\"strings\":{\"Language\":\"Russian\"}}", "Language=\"Russian\"" },
        { "number in strings", "{\"format\":1,\"ints\":{\"Coins\":5},\"strings\":{\"Language\":1,\"PurchasedBuses\":\"110000000\"}}", "Coins=5 PurchasedBuses=\"110000000\"" },
        { "key twice", "{\"format\":1,\"ints\":{\"Coins\":1,\"Coins\":2},\"strings\":{}}", "Coins=1" },
        { "key in both sections", "{\"format\":1,\"ints\":{\"a\":1},\"strings\":{\"a\":\"1\",\"b\":\"2\"}}", "a=1 b=\"2\"" },
        { "section twice", "{\"format\":1,\"ints\":{\"a\":1},\"ints\":{\"b\":2},\"strings\":{}}", "a=1 b=2" },
        { "unknown section", "{\"format\":1,\"ints\":{\"Coins\":7},\"strings\":{},\"floats\":{\"a\":1.5}}", "Coins=7" },
        { "section not an object", "{\"format\":1,\"ints\":[5],\"strings\":{\"Language\":\"English\"}}", "Language=\"English\"" },
        { "unpaired surrogate", "{\"format\":1,\"ints\":{\"Coins\":3},\"strings\":{\"a\":\"\\ud800\"}}", "Coins=3" },
    };

    /// <summary>
    /// Numbers are rescued where they have a clear whole value: the text "1234" gives 1234 and 1e3
    /// gives 1000, while 2147483648 is one too many for an int and becomes 2147483647. 1.5, null
    /// and "x" are dropped. When a key comes twice the first value wins, and across both sections
    /// the int does.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesWithBadValues))]
    public void Bad_values_fall_back_one_by_one_and_the_file_as_it_was_is_kept(string what, string json, string kept)
    {
        _ = what;
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var bytes = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        var s = new PreferencesStore(path, RealFileOps.Instance, () => new DateTime(2026, 12, 22, 22, 30, 0));

        Assert.Equal(kept, Describe(s));
        // How many lines the bad values take is left open; one of the lines has to name the kept
        // copy.
        Assert.True(log.Lines.Count >= 2);
        Assert.Contains(log.Lines, l => l.Contains("prefs.json.corrupt-20261222-223000", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("prefs.json.corrupt-20261222-223000")));
        // A copy, not a move: had the file been moved, dying before the next save would lose the
        // sound values too.
        Assert.Equal(bytes, File.ReadAllBytes(path)); // in place until the sound values are written

        // The sound values reach the file even if the game changes nothing.
        Assert.True(s.IsDirty);
        s.Save();
        Assert.Equal(kept, Describe(new PreferencesStore(path)));
    }

    /// <summary>
    /// Writes a store as "key=value" pairs to compare with the rows above. The NUL string is a
    /// default that no row stores: getting it back means the key holds no text and is read as an
    /// int. So an int a of 1 and a text b of "2" give a=1 b="2".
    /// </summary>
    private static string Describe(PreferencesStore s) => string.Join(" ", s.Keys.Select(k =>
        k + "=" + (s.GetString(k, "\u0000") is var t && t != "\u0000" ? "\"" + t + "\"" : s.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture))));

    [Fact]
    public void A_second_bad_file_in_the_same_second_never_overwrites_the_first_kept_one()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // The clock stands still, so all three bad files ask for the same time-stamped name.
        var clock = () => new DateTime(2026, 12, 22, 22, 30, 0);
        using var log = new LogCapture();

        File.WriteAllText(path, "first junk");
        _ = new PreferencesStore(path, RealFileOps.Instance, clock);
        File.WriteAllText(path, "second junk");
        _ = new PreferencesStore(path, RealFileOps.Instance, clock);
        File.WriteAllText(path, "third junk");
        _ = new PreferencesStore(path, RealFileOps.Instance, clock);

        var kept = dir.Names();
        Assert.Equal(3, kept.Length);
        // Compares sorted contents, because the test leaves open how the second and third names
        // are told apart.
        Assert.Equal(
            new[] { "first junk", "second junk", "third junk" },
            kept.Select(n => File.ReadAllText(dir.File(n))).Order(StringComparer.Ordinal));
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void When_a_bad_file_cannot_be_moved_aside_it_is_copied_and_never_lost()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var junk = new byte[] { 0xDE, 0xAD, 0xBE, 0xEF };
        File.WriteAllBytes(path, junk);
        using var log = new LogCapture();

        // The rename is refused but new files may be created, so a copy is the one way left to
        // keep the bad bytes.
        var s = new PreferencesStore(path, new NoMoveAsideFileOps(), () => new DateTime(2026, 1, 2, 3, 4, 5));
        s.SetInt("Coins", 1);
        s.Save();

        Assert.Single(log.Lines);
        Assert.Equal(junk, File.ReadAllBytes(dir.File("prefs.json.corrupt-20260102-030405")));
        // The save could still replace the bad file, since only moves to a kept name are refused.
        Assert.Equal(1, new PreferencesStore(path).GetInt("Coins"));
    }

    [Fact]
    public void When_a_bad_file_can_be_neither_moved_nor_copied_saving_refuses_to_overwrite_it()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var junk = Encoding.UTF8.GetBytes("not json");
        File.WriteAllBytes(path, junk);
        using var log = new LogCapture();
        // Refuses the copy as well, so the bad file in place is the only one there is.
        var ops = new NoMoveAsideFileOps { AlsoRefuseCopies = true };

        var s = new PreferencesStore(path, ops, null);
        s.SetInt("Coins", 1);
        s.Save();

        // The change stays pending in memory rather than costing the user the one copy of the old
        // file.
        Assert.True(s.IsDirty);
        Assert.Equal(junk, File.ReadAllBytes(path));
        Assert.Equal(2, log.Lines.Count);

        // Once the file can be kept, the next save goes through.
        ops.AlsoRefuseCopies = false;
        // Goes ahead without waiting for a retry pause, and keeps the bad file before it writes
        // its own.
        s.SaveNow();
        Assert.False(s.IsDirty);
        var kept = Assert.Single(dir.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(junk, File.ReadAllBytes(dir.File(kept)));
        Assert.Equal(1, new PreferencesStore(path).GetInt("Coins"));
    }

    /// <summary>
    /// Real file operations that fail at one chosen step of a save. When the process "dies" every later
    /// operation fails too, so nothing gets tidied up, just as after a power cut.
    /// </summary>
    private sealed class FaultyFileOps : IFileOps
    {
        private readonly Step _step;
        private readonly bool _dies;
        /// <summary>
        /// Set by the fault when the process is to die and not cleared again; from then on each
        /// operation throws.
        /// </summary>
        private bool _dead;

        public FaultyFileOps(Step step, bool processDies)
        {
            _step = step;
            _dies = processDies;
        }

        /// <summary>
        /// How many times the chosen step fails before it starts to work; a single time unless a
        /// test asks for more.
        /// </summary>
        public int Failures { get; init; } = 1;
        public bool Tripped { get; private set; }

        /// <summary>
        /// Asks whether this step should fail now, and counts it if so. With Failures = 4 the first
        /// four calls for the chosen step return true, and at the fifth Count is 4, so it returns
        /// false. A dead process throws here before anything is counted.
        /// </summary>
        private bool Hit(Step step)
        {
            Alive();
            if (step != _step || Failures <= Count) return false;
            Count++;
            Tripped = true;
            if (_dies) _dead = true;
            return true;
        }

        public int Count { get; private set; }

        private void Alive()
        {
            if (_dead) throw new IOException("the process is gone");
        }

        private static IOException Boom(Step step) => new($"injected failure at {step}");

        /// <summary>
        /// These four are not steps of their own and fail only once the process is dead. After an
        /// orderly failure Delete therefore works, and the store can clear its temp file.
        /// </summary>
        public bool Exists(string path) { Alive(); return RealFileOps.Instance.Exists(path); }
        public byte[] ReadAll(string path) { Alive(); return RealFileOps.Instance.ReadAll(path); }
        public IEnumerable<string> ListFiles(string directory) { Alive(); return RealFileOps.Instance.ListFiles(directory); }
        public void Delete(string path) { Alive(); RealFileOps.Instance.Delete(path); }

        public void CreateDirectory(string directory)
        {
            if (Hit(Step.CreateDirectory)) throw Boom(Step.CreateDirectory);
            RealFileOps.Instance.CreateDirectory(directory);
        }

        public Stream CreateNew(string path)
        {
            if (Hit(Step.CreateTemp))
            {
                // The file got created, then the process stopped before a single byte went in.
                RealFileOps.Instance.CreateNew(path).Dispose();
                // The empty file stays behind and its handle is already closed, so the store is
                // free to delete it.
                throw Boom(Step.CreateTemp);
            }
            // The cast is needed because the wrapper forces its half to disk with Flush(true),
            // which only FileStream offers.
            var inner = (FileStream)RealFileOps.Instance.CreateNew(path);
            return new HalfWriteStream(inner, () => Hit(Step.HalfWritten));
        }

        public void Flush(Stream stream)
        {
            // Fails before the real flush: all the bytes were written, but nothing has promised
            // that they reached the disk.
            if (Hit(Step.Flush)) throw Boom(Step.Flush);
            // Hands over the wrapped file stream, not the wrapper. The cast accepts only streams
            // that came from CreateNew above.
            RealFileOps.Instance.Flush(((HalfWriteStream)stream).Inner);
        }

        public void Move(string from, string to, bool overwrite)
        {
            if (Hit(Step.Rename)) throw Boom(Step.Rename);
            RealFileOps.Instance.Move(from, to, overwrite);
            // The move has really happened by now, yet the caller sees an exception: the one case
            // where a failed save leaves the new file.
            if (Hit(Step.AfterRename)) throw Boom(Step.AfterRename);
        }
    }

    /// <summary>Writes only the first half of the data (for real, to disk) when told to fail.</summary>
    private sealed class HalfWriteStream : Stream
    {
        /// <summary>
        /// Asked at every write, so the writer's own count decides which one fails.
        /// </summary>
        private readonly Func<bool> _fail;

        public HalfWriteStream(FileStream inner, Func<bool> fail)
        {
            Inner = inner;
            _fail = fail;
        }

        public FileStream Inner { get; }

        /// <summary>
        /// Forwards to the span version, so that writes of either kind pass the same fault check.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_fail())
            {
                // Integer division, so 81 bytes would leave 40. Flush(true) puts them on disk,
                // where the next store will find a torn file.
                Inner.Write(buffer[..(buffer.Length / 2)]);
                Inner.Flush(true);
                throw new IOException("injected failure halfway through the write");
            }
            Inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file along with the wrapper; an open handle could block deleting or
            // renaming it.
            if (disposing) Inner.Dispose();
            base.Dispose(disposing);
        }

        /// <summary>
        /// A forward-only, write-only stream: reading, seeking and resizing throw, so a save that
        /// came to rely on them would show up here.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Inner.Length;
        public override long Position { get => Inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => Inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Refuses to rename the store file to a kept-aside name (as when another program holds it open).</summary>
    private sealed class NoMoveAsideFileOps : IFileOps
    {
        /// <summary>
        /// Can be changed during a test, to let the store succeed after it has been refused.
        /// </summary>
        public bool AlsoRefuseCopies { get; set; }

        /// <summary>
        /// Looks at the file name alone, so a folder with such a name would not count.
        /// </summary>
        private static bool IsKeptName(string path) => Path.GetFileName(path).Contains(".corrupt-", StringComparison.Ordinal);

        public bool Exists(string path) => RealFileOps.Instance.Exists(path);
        public byte[] ReadAll(string path) => RealFileOps.Instance.ReadAll(path);
        public IEnumerable<string> ListFiles(string directory) => RealFileOps.Instance.ListFiles(directory);
        public void CreateDirectory(string directory) => RealFileOps.Instance.CreateDirectory(directory);
        public void Flush(Stream stream) => RealFileOps.Instance.Flush(stream);
        public void Delete(string path) => RealFileOps.Instance.Delete(path);

        public Stream CreateNew(string path)
        {
            // Throws a different exception type from the refused move below, so the store has to
            // cope with both.
            if (AlsoRefuseCopies && IsKeptName(path)) throw new UnauthorizedAccessException("no copies today");
            return RealFileOps.Instance.CreateNew(path);
        }

        public void Move(string from, string to, bool overwrite)
        {
            // Moving prefs.json itself to a kept name is refused in either mode. Another source,
            // such as a copy first written under a temp name, is refused only when copies are too.
            // Moves to other names, like the rename that ends a save, go through.
            if (IsKeptName(to) && (AlsoRefuseCopies || Path.GetFileName(from) == "prefs.json"))
                throw new IOException("file is in use");
            RealFileOps.Instance.Move(from, to, overwrite);
        }
    }
}
