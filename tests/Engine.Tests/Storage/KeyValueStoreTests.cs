/*
 * Pins down what KeyValueStore promises: exact values after save and reopen, quiet defaults,
 * refusal of bad input, and recovery from damaged files, leftover temporary files and failed
 * writes. The tests mostly write through one store and then open a second one on the same path,
 * because only a fresh instance proves that the bytes reached the disk. Each test gets its own
 * TempFolder, which other storage tests use too. Tests that expect or exclude errors open a log
 * capture before the step that may report them, since loading happens in the constructor.
 */
namespace TorusRider.Engine.Tests.Storage;

/// <summary>
/// A fresh, uniquely named directory per instance, created when the object is built and deleted
/// with its contents on Dispose. Anything holding a file open in it should be closed first, or the
/// delete may fail.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kvstore-").FullName;
    /// <summary>
    /// The full name is needed because the property Path hides System.IO.Path inside this class.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// An IOException is swallowed so that a file still in use cannot turn a passing test into a
    /// failing one; other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class KeyValueStoreTests : IDisposable
{
    readonly TempFolder dir = new();
    string FilePath => dir.File("prefs.dat");

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Bit patterns rather than float literals, so that negative zero, the smallest subnormal, both
    /// infinities and NaNs with different payloads stay distinct. Equality on floats would treat 0
    /// and -0 as the same and could not tell one NaN from another.
    /// </summary>
    static readonly int[] FloatBits =
    [
        0, unchecked((int)0x80000000), 0x3F800000, 0x00000001, 0x7F7FFFFF, 0x7F800000, unchecked((int)0xFF800000),
        0x7FC00000, 0x7FA12345, unchecked((int)0xFFC0FFEE),
    ];

    /// <summary>
    /// The unpaired surrogates are the hard case: plain UTF-8 encoding would turn them into U+FFFD,
    /// so the store has to keep the UTF-16 units themselves. The last text checks a length far
    /// beyond one byte or two.
    /// </summary>
    static readonly string[] Texts = ["", "plain", "line\nbreak\0nul", "£ é 漢字 🏍", "\uD800 lone \uDFFF", new string('x', 100_000)];

    [Fact]
    public void Every_value_comes_back_exactly_after_save_and_reopen()
    {
        var store = new KeyValueStore(FilePath);
        for (int i = 0; i < FloatBits.Length; i++) store.SetFloat("f" + i, BitConverter.Int32BitsToSingle(FloatBits[i]));
        for (int i = 0; i < Texts.Length; i++) store.SetString("s" + i, Texts[i]);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("ключ £", "unicode key");
        Assert.True(store.Save());

        var back = new KeyValueStore(FilePath);

        // Compared as integers for the reason given at FloatBits: every bit must survive,
        // including a NaN's payload.
        for (int i = 0; i < FloatBits.Length; i++) Assert.Equal(FloatBits[i], BitConverter.SingleToInt32Bits(back.GetFloat("f" + i)));
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], back.GetString("s" + i));
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Equal("unicode key", back.GetString("ключ £"));
        // Loading fills the store without marking it changed; otherwise merely opening a file
        // would cause a needless save.
        Assert.False(back.HasUnsavedChanges);
    }

    [Fact]
    public void Defaults_for_missing_keys_and_for_values_of_another_kind()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("n", 5);
        store.SetString("t", "x");

        // A value of another kind counts as absent for the getter, so the caller's default comes
        // back and no conversion or exception takes place.
        Assert.Equal("dflt", store.GetString("n", "dflt"));
        Assert.Equal(9, store.GetInt("t", 9));
        Assert.Equal(1.5f, store.GetFloat("n", 1.5f));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.True(store.HasKey("n"));
        Assert.False(store.HasKey("absent"));

        // A key holds one value of one kind: writing a float replaces the int 5, and GetInt then
        // falls back to 0.
        store.SetFloat("n", 2f);
        Assert.Equal(2f, store.GetFloat("n"));
        Assert.Equal(0, store.GetInt("n"));
    }

    [Fact]
    public void Deletes_reach_the_file_and_unchanged_values_do_not_mark_the_store()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        // The Save above cleared the flag, so this shows that setting an equal value does not
        // raise it again.
        store.SetInt("a", 1);
        Assert.False(store.HasUnsavedChanges);

        store.DeleteKey("a");
        store.Save();
        Assert.Equal(["b"], new KeyValueStore(FilePath).Keys());

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, new KeyValueStore(FilePath).Count);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("k", null)]
    public void Empty_keys_and_missing_texts_are_refused(string key, string? value)
    {
        var store = new KeyValueStore(FilePath);
        // The null text must be refused at the call, before anything is stored, which the count of
        // 0 confirms.
        Assert.Throws<KeyValueStoreException>(() => store.SetString(key, value!));
        Assert.Equal(0, store.Count);
    }

    /// <summary>
    /// Names of the ways to spoil a file; the switch in the test below turns each into bytes. A
    /// name added here without its own arm would fall into the default one, which changes the byte
    /// at index 4.
    /// </summary>
    public static TheoryData<string> Damages => ["empty", "garbage", "truncated", "flipped", "appended", "version"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_reported_and_the_store_starts_empty(string damage)
    {
        var good = new KeyValueStore(FilePath);
        good.SetString("keep", "me");
        good.SetInt("n", 42);
        good.Save();
        byte[] bytes = File.ReadAllBytes(FilePath);
        byte[] bad = damage switch
        {
            "empty" => [],
            "garbage" => "{\"not\":\"ours\"}"u8.ToArray(),
            "truncated" => bytes[..^3],
            "flipped" => Flip(bytes, bytes.Length / 2),
            "appended" => [.. bytes, 0],
            _ => Flip(bytes, 4),
        };
        File.WriteAllBytes(FilePath, bad);

        // Capturing starts before the constructor runs, because that is where the damage is found
        // and reported.
        using var log = Log.Capture();
        var store = new KeyValueStore(FilePath);

        Assert.Equal(0, store.Count);
        string error = Assert.Single(log.Errors);
        Assert.Contains(FilePath, error);
        // The damaged file is moved, not copied: its old name is free again and its exact bytes
        // live on under the new name, which the error message gives.
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.dat.damaged-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Contains(aside, error);

        // The store stays usable after the recovery, and its next save creates a good file under
        // the usual name.
        store.SetInt("n", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new KeyValueStore(FilePath).GetInt("n"));
    }

    static byte[] Flip(byte[] b, int at)
    {
        byte[] c = (byte[])b.Clone();
        // XOR with a nonzero constant changes the byte whatever it was, for example 0x01 becomes
        // 0x5B, so the case can never leave the file intact by chance.
        c[at] ^= 0x5A;
        return c;
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(FilePath, "one");
        using var log = Log.Capture();
        _ = new KeyValueStore(FilePath);
        File.WriteAllText(FilePath, "two");
        _ = new KeyValueStore(FilePath);

        // Sorted because the order of GetFiles is not guaranteed. Both texts must be there, so two
        // files set aside in quick succession need different names.
        var kept = Directory.GetFiles(dir.Path, "prefs.dat.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["one", "two"], kept);
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_save_is_ignored()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("n", 3);
        store.Save();
        File.WriteAllBytes(FilePath + ".tmp", [1, 2, 3]);

        using var log = Log.Capture();
        Assert.Equal(3, new KeyValueStore(FilePath).GetInt("n"));
        Assert.Empty(log.Errors);
        // No save has happened since the leftover was planted, so opening the store is what
        // removes it.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_kept_for_the_next_save()
    {
        // A regular file where a folder is needed makes the write fail on any platform, without
        // relying on permissions.
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new KeyValueStore(Path.Combine(blocker, "prefs.dat"));
        store.SetInt("n", 1);

        using var log = Log.Capture();
        Assert.False(store.Save());
        Assert.Single(log.Errors);
        // The flag must outlive the failure, or a later Save could take the value for written and
        // lose it.
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void PlayerPrefs_follows_the_data_folder()
    {
        string before = Application.PersistentDataPath;
        using var other = new TempFolder();
        try
        {
            Application.PersistentDataPath = dir.Path;
            PlayerPrefs.SetInt("where", 1);
            Application.PersistentDataPath = other.Path;
            Assert.False(PlayerPrefs.HasKey("where"));
            PlayerPrefs.SetInt("where", 2);
            Assert.True(PlayerPrefs.Save());

            // Nobody called Save for the first folder: changing the path alone must not lose the
            // value set before the change.
            Assert.Equal(1, new KeyValueStore(FilePath).GetInt("where"));
            Assert.Equal(2, new KeyValueStore(other.File(PlayerPrefs.FileName)).GetInt("where"));
        }
        finally
        {
            // PlayerPrefs and the data path are static, so both are put back for other tests.
            // Closing comes first, while the path still points to the temporary folder, which is
            // deleted only after this block.
            PlayerPrefs.Close();
            Application.PersistentDataPath = before;
        }
    }
    [Fact]
    public async Task Background_saves_reuse_the_last_snapshot_and_write_only_its_length()
    {
        var store = new KeyValueStore(FilePath);
        store.SetString("save", new string('s', 20_000));
        store.SetFloat("miles", 1f);
        Assert.True(await store.SaveInBackground());

        // A ride's autosave changes one number: taking the snapshot makes no new copy of the values.
        store.SetFloat("miles", 2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Task<bool> save = store.SaveInBackground();
        // Read before the await, because the counter belongs to the current thread and the code
        // after an await may continue on another one.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(await save);
        // The text alone takes 20,000 chars × 2 bytes = 40 kB, so staying under 4,000 bytes shows
        // that it was not copied again.
        Assert.True(allocated < 4_000, $"{allocated} bytes for a 40 kB store");

        // A smaller store written from the larger buffer leaves none of the old bytes behind, and a new key is in order.
        store.SetString("save", "short");
        store.SetInt("a new key", 7);
        Assert.True(await store.SaveInBackground());
        Assert.True(new FileInfo(FilePath).Length < 200, $"{new FileInfo(FilePath).Length} bytes on disk");
        var back = new KeyValueStore(FilePath);
        Assert.Equal("short", back.GetString("save"));
        Assert.Equal(2f, back.GetFloat("miles"));
        Assert.Equal(7, back.GetInt("a new key"));
        Assert.Equal(["a new key", "miles", "save"], back.Keys());
    }
}
