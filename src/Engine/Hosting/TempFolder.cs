namespace TorusRider.Engine.Hosting;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose() => Remove(Path);

    /// <summary>Removes a folder and its contents; a folder that cannot be removed is logged, never fatal.</summary>
    public static void Remove(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return;
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary folder {path}: {e.Message}");
        }
    }
}
