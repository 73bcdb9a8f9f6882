/*
 * Runs each kind of file writer against a symbolic link planted under its file name, then checks
 * the target outside, the file now in the data folder and the number of warnings. A writer's name
 * selects both the branch in Write and the file name to plant. The data path and the log are
 * process-wide, so the constructor redirects the path and Dispose restores it, flushing analytics
 * before each switch.
 */
namespace TorusRider.Engine.Tests.Storage;

/// <summary>
/// A symbolic link placed in the data folder under the name of a file the game writes must not carry the write out
/// of the folder: the link is reported once and replaced by a real file, and its target keeps every byte.
/// </summary>
public sealed class SymlinkTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// redirection.
    /// </summary>
    readonly string previousData = Application.PersistentDataPath;
    readonly TempFolder data = new(), outside = new();

    public SymlinkTests()
    {
        // Lets analytics work left by earlier tests finish under the old path, so that it does not
        // land in this test's folder.
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(5));
        Application.PersistentDataPath = data.Path;
    }

    public void Dispose()
    {
        // Same reason in reverse: pending writes finish while the folder still exists. The log is
        // released next, in case a test failed between opening and closing it, and the folders go
        // last.
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(5));
        Log.OpenFile(null);
        Application.PersistentDataPath = previousData;
        data.Dispose();
        outside.Dispose();
    }

    /// <summary>
    /// The analytics entries must match the names the tracker uses itself, because Write cannot
    /// pass it a path.
    /// </summary>
    public static TheoryData<string> Writers => ["log.txt", "prefs.dat", "analytics-client-id.txt", "analytics.jsonl", "whole-file", "append-file"];

    static void Write(string name, string path)
    {
        switch (name)
        {
            case "log.txt":
                Log.OpenFile(path);
                Log.Warning("a line for the log");
                Log.OpenFile(null);
                break;
            case "prefs.dat":
                var store = new KeyValueStore(path);
                store.SetInt("n", 1);
                Assert.True(store.Save());
                break;
            case "analytics-client-id.txt":
                // No ClientId is given, so Initialize alone has to produce the id file.
                new AnalyticsTracker { TrackingCode = "UA-12345678-1", AppName = "a", AppId = "b", AppVersion = "1" }.Initialize();
                break;
            case "analytics.jsonl":
                var t = new AnalyticsTracker { TrackingCode = "UA-12345678-1", AppName = "a", AppId = "b", AppVersion = "1", ClientId = "c", DispatchPeriod = 0 };
                t.Initialize();
                Assert.True(t.Send(new ScreenViewHitBuilder().SetScreenName("Menu")));
                // Waits for the event to be written and fails on a timeout; without it the checks
                // on the file could run too early.
                Assert.True(AnalyticsSettings.Flush(TimeSpan.FromSeconds(10)));
                break;
            case "whole-file":
                SafeFile.WriteAllText(path, "new text");
                break;
            case "append-file":
                using (FileStream f = SafeFile.OpenForWriting(path, append: true)) f.Write("more"u8);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_link_in_a_files_place_is_replaced_and_its_target_never_touched(string name)
    {
        string target = outside.File("passwd");
        File.WriteAllText(target, "root:x:0:0");
        // The store needs a readable target. Opening it over the plain text sets that text aside
        // as damaged in the outside folder, and Save then leaves a valid store under the target's
        // name.
        if (name == "prefs.dat")
        {
            // A store file: the values come in through the link, and the save writes a real file.
            var elsewhere = new KeyValueStore(target);
            elsewhere.SetInt("kept", 5);
            elsewhere.Save();
        }
        // Taken after the store branch, so the comparison covers whichever content the target has
        // by now.
        byte[] before = File.ReadAllBytes(target);
        string path = data.File(name);
        File.CreateSymbolicLink(path, target);

        using var log = Log.Capture();
        Write(name, path);
        Write(name, path); // a second write finds a real file: nothing more to report

        Assert.Equal(before, File.ReadAllBytes(target));
        if (name == "prefs.dat") Assert.Equal(5, new KeyValueStore(path).GetInt("kept"));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.True(File.Exists(path));
        // Exactly one warning for two writes: the first replaces the link, the second has nothing
        // to replace.
        Assert.Single(log.Warnings, w => w.Contains("symbolic link", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp"));
    }

    [Fact]
    public void A_link_under_a_temporary_name_is_not_written_through()
    {
        string target = outside.File("victim");
        File.WriteAllText(target, "keep");
        string path = data.File("prefs.dat");
        // The save's temporary name is predictable, so a link there could also lead the write
        // outside. Only the outcome is checked, not whether the link goes at opening or at saving.
        File.CreateSymbolicLink(path + ".tmp", target);
        var store = new KeyValueStore(path);
        store.SetInt("n", 2);
        Assert.True(store.Save());
        Assert.Equal("keep", File.ReadAllText(target));
        Assert.Equal(2, new KeyValueStore(path).GetInt("n"));
    }
}
