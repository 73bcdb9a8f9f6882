using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace TorusRider.Engine.Tests.Storage;

/// <summary>
/// The test assembly doubles as the child process: started with the variable below, it saves in a loop until
/// it is killed. A module initializer runs before the assembly's (empty) generated entry point.
/// </summary>
static class SavingChild
{
    public const string Variable = "TORUS_RIDER_KV_SAVE_LOOP";

    [ModuleInitializer]
    internal static void RunWhenAsked()
    {
        string? path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return;
        var store = new KeyValueStore(path);
        int n = store.GetInt("n", -1);
        while (true)
        {
            n++;
            Fill(store, n);
            store.Save();
            Console.WriteLine("saved " + n);
        }
    }

    /// <summary>Every value depends on n, and the text's size changes, so a mix of two saves shows.</summary>
    public static void Fill(KeyValueStore store, int n)
    {
        store.SetInt("n", n);
        store.SetFloat("f", BitConverter.Int32BitsToSingle(n * 7919));
        store.SetString("text", new string((char)('a' + n % 26), 500 + n * 37 % 20_000));
        if (n % 2 == 0) store.SetInt("even", n); else store.DeleteKey("even");
    }
}

public class CrashSafetyTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Killing_a_process_while_it_saves_leaves_the_last_whole_file()
    {
        string path = dir.File("prefs.dat");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var random = new System.Random(7);
        int last = -1;
        using var log = Log.Capture();
        for (int round = 0; round < 6; round++)
        {
            using var child = ChildProcess.Start(dotnet, [typeof(SavingChild).Assembly.Location], psi => psi.Environment[SavingChild.Variable] = path);
            // Wait for a few saves to have happened, then kill at a random moment.
            Assert.True(child.WaitForOutput(o => o.Count(c => c == '\n') >= 3, TimeSpan.FromMinutes(2)), "the saving child did not save three times: " + child.Outcome);
            Thread.Sleep(random.Next(5, 120));
            child.Kill();

            var store = new KeyValueStore(path);
            int n = store.GetInt("n", -1);
            Assert.True(n > last, $"round {round}: stored n {n} after {last}");
            var expected = new KeyValueStore(dir.File("expected-" + round));
            SavingChild.Fill(expected, n);
            Assert.Equal(expected.Keys(), store.Keys());
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.GetFloat("f")), BitConverter.SingleToInt32Bits(store.GetFloat("f")));
            Assert.Equal(expected.GetString("text"), store.GetString("text"));
            last = n;
        }
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }
}
