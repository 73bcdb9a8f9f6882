using System.Text.Json;

namespace TorusRider.Game.Tests.Monetisation;

/// <summary>A fresh scene, an empty data folder and the bridge's static state as at start-up.</summary>
public abstract class MonetisationFixture : IDisposable
{
    readonly string previousDataPath = Application.PersistentDataPath;
    readonly string previousId = Application.Identifier;
    protected readonly string DataDir = Directory.CreateTempSubdirectory("monetisation-").FullName;
    protected Scene Scene { get; private set; }

    protected MonetisationFixture()
    {
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(5));
        PlayerPrefs.Close();
        Application.PersistentDataPath = DataDir;
        ResetBridge();
        Scene = new Scene();
    }

    static void ResetBridge()
    {
        JavaRuntime.Reset();
        JarLoader.LoggingEnabled = false;
        JarLoader.ScriptReady = false;
        JarLoader.ActivityContext = null;
        JarLoader.JavaClass = null;
        PackageListerCompanion.InstalledPackages = new();
    }

    /// <summary>The analytics component as the scene sets it up: fields first, then its creation step.</summary>
    protected GoogleAnalytics AddAnalytics(Action<GoogleAnalytics>? configure = null)
    {
        Scene.BeginLoad();
        var ga = new GameObject("Analytics").AddComponent<GoogleAnalytics>();
        ga.PropertyID = GamePropertyID;
        configure?.Invoke(ga);
        Scene.EndLoad();
        return ga;
    }

    protected const string GamePropertyID = "UA-11112222-1";

    /// <summary>As after a restart: the store saved and read again, a new scene.</summary>
    protected void Restart()
    {
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Close();
        Scene = new Scene();
    }

    /// <summary>Every hit written so far, after waiting for the pending batches.</summary>
    protected JsonElement[] Hits()
    {
        Assert.True(AnalyticsSettings.Flush(TimeSpan.FromSeconds(30)));
        string path = Path.Combine(Application.PersistentDataPath, AnalyticsSettings.DefaultFileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
    }

    /// <summary>The screen's DPI as a host would set it (the setter belongs to the engine's hosts).</summary>
    protected static void SetDpi(float dpi) =>
        typeof(Screen).GetProperty(nameof(Screen.Dpi))!.GetSetMethod(nonPublic: true)!.Invoke(null, [dpi]);

    protected static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out JsonElement v) ? v.ToString() : null;

    public void Dispose()
    {
        Scene.Dispose();
        SetDpi(96f);
        AnalyticsSettings.Flush(TimeSpan.FromSeconds(5));
        PlayerPrefs.Close();
        ResetBridge();
        Application.PersistentDataPath = previousDataPath;
        Application.Identifier = previousId;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
