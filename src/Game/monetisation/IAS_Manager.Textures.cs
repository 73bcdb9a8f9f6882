using System.Collections;
using System.Text;
using System.Text.RegularExpressions;

namespace TorusRider.Game.Monetisation;

/// <summary>Advert pictures: downloading, caching in the data folder, decoding into textures, and what the elements ask.</summary>
public sealed partial class IAS_Manager
{
    public const string CacheFilePrefix = "IAS_";
    static readonly Regex CacheFileName = new("^[0-9]{1,9}[a-z]\\.(png|jpg|jpeg)$", RegexOptions.CultureInvariant);
    static readonly byte[] ServerErrorMarker = Encoding.ASCII.GetBytes("There was an error");

    // ---- what the elements ask (all on the live table of Instance) ----

    static AdData? Shown(int jsonFileId, int wantedSlotInt, int offset)
    {
        IAS_Manager? m = Instance;
        return m?.GetAdDataByChar(jsonFileId, wantedSlotInt, m.GetSlotChar(jsonFileId, wantedSlotInt, offset));
    }

    public static bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset) => Shown(jsonFileId, wantedSlotInt, offset) is { isTextureReady: true };

    public static RuntimeTexture? GetAdTexture(int jsonFileId, int wantedSlotInt, int offset)
    {
        AdData? ad = Shown(jsonFileId, wantedSlotInt, offset);
        List<RuntimeTexture>? textures = Instance?.advertTextures;
        return ad != null && textures != null && ad.adTextureId >= 0 && ad.adTextureId < textures.Count ? textures[ad.adTextureId] : null;
    }

    public static string GetAdURL(int jsonFileId, int wantedSlotInt, int offset) => Shown(jsonFileId, wantedSlotInt, offset)?.adUrl ?? "";

    public static string GetAdPackageName(int jsonFileId, int wantedSlotInt, int offset) => Shown(jsonFileId, wantedSlotInt, offset)?.packageName ?? "";

    static string Placement(bool isBackscreen) => isBackscreen ? "(backscreen)" : "(main)";

    public static void OnImpression(string packageName, bool isBackscreen)
    {
        IAS_Manager? m = Instance;
        if (m == null || !m.logAdImpressions) return;
        GoogleAnalytics.Instance?.IASLogEvent("IAS Views", m.bundleId + " " + Placement(isBackscreen), packageName, 0);
    }

    public static void OnClick(string packageName, bool isBackscreen)
    {
        IAS_Manager? m = Instance;
        if (m == null || !m.logAdClicks) return;
        GoogleAnalytics.Instance?.IASLogEvent("IAS Clicks", m.bundleId + " " + Placement(isBackscreen), packageName, 0);
    }

    public static void DownloadAdTexture(int jsonFileId, int wantedSlotInt)
    {
        IAS_Manager? m = Instance;
        if (m != null && m.GameObject.ActiveInHierarchy) m.StartCoroutine(m.DownloadAdTextureRoutine(jsonFileId, wantedSlotInt));
    }

    /// <summary>Where an advert's picture is cached; null for a name that is not a plain slot id and picture extension.</summary>
    public static string? CachePath(string? fileName)
    {
        if (fileName == null || !CacheFileName.IsMatch(fileName)) return null;
        return Application.PersistentDataPath.TrimEnd('/') + "/" + CacheFilePrefix + fileName;
    }

    // ---- the texture routine ----

    /// <summary>Off-frame work (reading, decoding, writing) whose result the routine waits for.</summary>
    sealed class Job<T> : Awaitable<T>
    {
        public static Job<T> Run(Func<T> work)
        {
            var job = new Job<T>();
            Task.Run(() =>
            {
                try { job.SetResult(work()); }
                catch (Exception e) { job.SetError(e); }
            });
            return job;
        }
    }

    /// <summary>
    /// Makes the pictures of the slot's next adverts ready: for slot 1 the next <see cref="maxAdsToPreload"/> + 1
    /// distinct ones, for other slots the next one; from the cache file when there is one, else from the network.
    /// </summary>
    IEnumerator DownloadAdTextureRoutine(int jsonFileId, int wantedSlotInt)
    {
        yield return null;
        int wanted = wantedSlotInt == 1 ? maxAdsToPreload + 1 : 1;
        for (int i = 0; i < wanted && i < (SlotAtPosition(jsonFileId, wantedSlotInt)?.advert?.Count ?? 0); i++)
        {
            char letter = GetSlotChar(jsonFileId, wantedSlotInt, i);
            AdData? ad = GetAdDataByChar(jsonFileId, wantedSlotInt, letter);
            if (advancedLogging)
            {
                AdvancedLog("char was " + letter);
                AdvancedLog("i was " + i);
                AdvancedLog("(char: " + letter + ") Load tex for " + ad?.adUrl);
            }
            if (ad == null || ad.isDownloading)
            {
                yield return null;
                continue;
            }
            if ((ad.isTextureReady && ad.lastUpdated >= ad.newUpdateTime) || ad.isSelf || !ad.isActive)
            {
                Invoke(OnIASImageDownloaded);
                yield return null;
                continue;
            }

            ad.lastUpdated = ad.newUpdateTime;
            ad.isDownloading = true;
            ImageData? image = null;
            string? path = CachePath(ad.fileName);
            if (path == null)
            {
                ad.isDownloading = false;
                Refuse("IAS refused cache file name '" + ad.fileName + "'");
                yield break;
            }

            if (ad.isTextureFileCached)
            {
                if (!File.Exists(path))
                {
                    ReportError("Saved cached image was missing!");
                    Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isTextureFileCached = false);
                    framesUntilIASSave = SaveDelayFrames;
                    yield break;
                }
                long maxBytes = maxImageBytes;
                int maxSide = maxImageSide;
                Job<ImageData> read = Job<ImageData>.Run(() => ReadCachedImage(path, maxBytes, maxSide));
                yield return read;
                if (read.Error is { } damaged and not (IOException or UnauthorizedAccessException))
                {
                    // A picture that cannot be decoded never will be: it goes, and is fetched again now.
                    Log.Warning("The cached advert picture " + path + " cannot be used (" + Log.Quote(damaged.Message) + "); it is deleted and fetched again");
                    try { File.Delete(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The cached advert picture " + path + " could not be deleted: " + e.Message); }
                    Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isTextureFileCached = false);
                    framesUntilIASSave = SaveDelayFrames;
                }
                else if (read.Error != null || read.Result == null)
                {
                    // The advert keeps its downloading mark in memory; the stored copy never carries it.
                    ReportError("Failed to load cached file! " + read.Error?.Message);
                    Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isTextureFileCached = false);
                    framesUntilIASSave = SaveDelayFrames;
                    yield break;
                }
                else image = read.Result;
            }
            if (image == null)
            {
                byte[] body;
                using (WebRequest www = WebRequest.GetBytes(ad.imgUrl, downloadTimeoutSeconds, maxImageBytes))
                {
                    yield return www;
                    body = www.Bytes;
                    if (!CheckImageResponse(www))
                    {
                        // A later rotation may try again.
                        Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isDownloading = false);
                        yield break;
                    }
                }
                int maxSide = maxImageSide;
                Job<ImageData> decode = Job<ImageData>.Run(() => ImageData.Decode(body, maxSide, out string? error) ?? throw new InvalidDataException(error));
                yield return decode;
                if (decode.Error != null || decode.Result == null)
                {
                    Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isDownloading = false);
                    ReportError("Image download error! " + decode.Error?.Message);
                    yield break;
                }
                image = decode.Result;
                // Both budgets are checked before anything is written: a picture that will not be kept costs no file.
                // Pictures of other routines between this check and their texture count as taken.
                long size = image.Pixels.LongLength;
                if (TextureBytes() + picturesOnTheWay + size > maxTextureBytes)
                {
                    Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isDownloading = false);
                    Refuse("IAS refused the picture of " + ad.fileName + ": advert pictures would take more than " + maxTextureBytes + " bytes");
                    yield break;
                }
                long cacheBudget = maxCacheBytes;
                picturesOnTheWay += size;
                Job<bool> write = Job<bool>.Run(() => WriteCacheFile(path, body, cacheBudget));
                yield return write;
                picturesOnTheWay -= size;
                if (write.Error != null)
                {
                    Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isDownloading = false);
                    ReportError("Failed to create cache file! " + write.Error.Message);
                    yield break;
                }
                Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isTextureFileCached = true);
                framesUntilIASSave = SaveDelayFrames;
            }

            if (TextureBytes() + image.Pixels.LongLength > maxTextureBytes)
            {
                Apply(jsonFileId, wantedSlotInt, letter, ad, a => a.isDownloading = false);
                Refuse("IAS refused the picture of " + ad.fileName + ": advert pictures would take more than " + maxTextureBytes + " bytes");
                yield break;
            }
            var texture = new RuntimeTexture(2, 2) { Name = CacheFilePrefix + ad.fileName };
            texture.SetPixels(image.Width, image.Height, image.Pixels);
            advertTextures.Add(texture);
            int textureId = advertTextures.Count - 1;
            Apply(jsonFileId, wantedSlotInt, letter, ad, a =>
            {
                a.adTextureId = textureId;
                a.isTextureReady = true;
                a.isDownloading = false;
                a.lastUpdated = a.newUpdateTime;
            });
            Invoke(OnIASImageDownloaded);
            yield return null;
        }
    }

    /// <summary>Bytes of decoded pictures checked against the budget and not yet made textures.</summary>
    long picturesOnTheWay;

    long TextureBytes()
    {
        long sum = 0;
        foreach (RuntimeTexture t in advertTextures) sum += t.Pixels.LongLength;
        return sum;
    }

    /// <summary>
    /// Changes the advert the routine started with and, when a download has replaced the table since (the new
    /// table carried this advert's state over before the change), the live table's copy of it too.
    /// </summary>
    void Apply(int jsonFileId, int wantedSlotInt, char letter, AdData ad, Action<AdData> change)
    {
        change(ad);
        AdData? current = GetAdDataByChar(jsonFileId, wantedSlotInt, letter);
        if (current != null && current != ad && current.newUpdateTime == ad.newUpdateTime) change(current);
    }

    /// <summary>Checks a finished picture request; false (reported) when the routine must end.</summary>
    bool CheckImageResponse(WebRequest www)
    {
        string? error = null;
        if (www.Error != null) error = "Image download error! " + www.Error;
        else if (www.Bytes.AsSpan().IndexOf(ServerErrorMarker) >= 0) error = "Image download error! Serverside system error!";
        else if (www.Bytes.Length == 0) error = "Image download error! Empty result!";
        if (error == null) return true;
        ReportError(error);
        return false;
    }

    static ImageData ReadCachedImage(string path, long maxBytes, int maxSide)
    {
        var info = new FileInfo(path);
        if (info.Length > maxBytes) throw new InvalidDataException($"The file is larger than the limit of {maxBytes} bytes");
        byte[] bytes = File.ReadAllBytes(path);
        return ImageData.Decode(bytes, maxSide, out string? error) ?? throw new InvalidDataException(error);
    }

    /// <summary>
    /// Writes beside the target and renames, so a crash never leaves half a picture under the cache name. The cache
    /// files together stay within <paramref name="budget"/> bytes: the oldest others are deleted to make room first.
    /// </summary>
    static bool WriteCacheFile(string path, byte[] body, long budget)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (body.LongLength > budget) throw new IOException($"the picture's {body.LongLength} bytes are more than the cache may hold ({budget})");
        if (!string.IsNullOrEmpty(dir)) MakeCacheRoom(dir, path, budget - body.LongLength);
        SafeFile.WriteAllBytes(path, body);
        return true;
    }

    static readonly object cacheGate = new();

    /// <summary>Deletes the oldest cache files (not <paramref name="keep"/>) until the rest take at most <paramref name="room"/> bytes.</summary>
    static void MakeCacheRoom(string dir, string keep, long room)
    {
        lock (cacheGate)
        {
            var files = new DirectoryInfo(dir).GetFiles(CacheFilePrefix + "*")
                // Only finished pictures: another routine's file being written has a temporary name.
                .Where(f => CacheFileName.IsMatch(f.Name[CacheFilePrefix.Length..]) && f.LinkTarget == null &&
                            !string.Equals(f.FullName, Path.GetFullPath(keep), StringComparison.Ordinal))
                .OrderBy(f => f.LastWriteTimeUtc).ToList();
            long total = files.Sum(f => f.Length);
            for (int i = 0; i < files.Count && total > room; i++)
            {
                long length = files[i].Length;
                try { files[i].Delete(); total -= length; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
