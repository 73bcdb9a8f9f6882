namespace TorusRider.Engine.Storage;

/// <summary>Checks, before anything is stored, that the data folder exists (or can be made) and takes files.</summary>
public static class DataFolder
{
    /// <summary>Creates the folder when missing and writes a probe file; on failure says why in <paramref name="error"/>.</summary>
    public static bool Prepare(string path, out string? error)
    {
        error = null;
        try
        {
            if (File.Exists(path)) { error = $"the data folder {path} is a file"; return false; }
            Directory.CreateDirectory(path);
            string probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the data folder {path} cannot be used: {e.Message}";
            return false;
        }
    }
}
