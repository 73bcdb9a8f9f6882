using System.Runtime.Serialization;

namespace TorusRider.Game.Monetisation;

/// <summary>
/// The stored form of the table: the list of files as the runtime's binary formatter lays out a list of
/// <see cref="AdJsonFileData"/> (classes without namespace from the game's library, lists with their backing array,
/// size and version), in Base64 under "IASAdvertData".
/// </summary>
public sealed partial class IAS_Manager
{
    const string Library = SaveDataSettings.LibraryName;

    static string ListOf(string element) => "System.Collections.Generic.List`1[[" + element + ", " + Library + "]]";

    static NrbfObject StoredList(string element, IEnumerable<NrbfObject> items)
    {
        var array = new NrbfArray(element, Library, items);
        return new NrbfObject(ListOf(element), null)
            .Add("_items", array)
            .Add("_size", array.Items.Count)
            .Add("_version", 0);
    }

    public bool LoadIASData()
    {
        string raw = PlayerPrefs.GetString(AdvertDataKey, "");
        if (string.IsNullOrEmpty(raw)) return false;
        List<AdJsonFileData>? table;
        try
        {
            table = DecodeIASData(raw);
        }
        catch (Exception e) when (e is SerializationException or FormatException)
        {
            // Reported by the decoder; start as on a first run, and the next save replaces the damaged value.
            return false;
        }
        if (table == null) return false;
        advertData = table;
        return true;
    }

    public void SaveIASData(bool forceSave)
    {
        if (!forceSave)
        {
            framesUntilIASSave = SaveDelayFrames;
            return;
        }
        framesUntilIASSave = -1;
        if (advertData == null) return;
        // Written now: an older save still encoding elsewhere must not land over this one.
        saveSerial++;
        try
        {
            PlayerPrefs.SetString(AdvertDataKey, EncodeIASData());
        }
        catch (Exception e) when (e is SerializationException or ArgumentException or InvalidOperationException)
        {
            // Reported by the encoder; the stored table stays as it was.
        }
    }

    /// <summary>
    /// The delayed save: the table is copied now and encoded on a worker (the Base64 text of a full table is some
    /// 90 KB, too much for one frame), then stored in the frame that finds it done, unless a newer save came first.
    /// </summary>
    void SaveInBackground()
    {
        framesUntilIASSave = -1;
        if (advertData == null) return;
        List<AdJsonFileData> copy = StoredCopy(advertData);
        int serial = ++saveSerial;
        backgroundSave = (serial, Task.Run(() => Encode(copy)));
    }

    (int Serial, Task<EncodeResult> Job)? backgroundSave;
    int saveSerial;

    /// <summary>Stores a finished background save (called each frame).</summary>
    void FinishBackgroundSave()
    {
        if (backgroundSave is not { Job.IsCompleted: true } pending) return;
        backgroundSave = null;
        var (serial, job) = pending;
        if (job.IsFaulted) { Log.Exception(job.Exception!.GetBaseException(), "Saving the cross-promotion table"); return; }
        EncodeResult r = job.Result;
        if (serial != saveSerial) return;
        if (r.Error != null) GoogleAnalytics.Instance?.IASLogError(r.Error, false);
        else PlayerPrefs.SetString(AdvertDataKey, r.Text!);
    }

    /// <summary>A delayed save still being encoded.</summary>
    public bool IsSaving => backgroundSave != null;

    readonly record struct EncodeResult(string? Text, string? Error, Exception? Failure);

    /// <summary>The live table without its in-memory texture state, serialized and in Base64 (with the buffer's zero tail).</summary>
    public string EncodeIASData()
    {
        EncodeResult r = Encode(StoredCopy(advertData));
        if (r.Error == null) return r.Text!;
        GoogleAnalytics.Instance?.IASLogError(r.Error, false);
        // As the encoder's own failures always were: the buffer's exception as it came, the graph's as a serialization fault.
        if (r.Error.StartsWith(CorruptStream, StringComparison.Ordinal)) throw r.Failure!;
        throw new SerializationException(r.Failure!.Message, r.Failure);
    }

    const string EncodeFail = "Encode IAS Fail! ", CorruptStream = "Corrupt mStream! ";

    /// <summary>What is stored of the table: a copy with the picture state of this run left out.</summary>
    List<AdJsonFileData> StoredCopy(List<AdJsonFileData> table)
    {
        List<AdJsonFileData> copy = DeepCopyAsJsonFileData(table);
        foreach (AdJsonFileData file in copy)
            foreach (AdSlotData slot in file.slotInts)
                foreach (AdData ad in slot.advert)
                {
                    ad.adTextureId = -1;
                    ad.isTextureReady = false;
                    ad.isDownloading = false;
                    ad.lastUpdated = 0;
                }
        return copy;
    }

    /// <summary>Encodes a stored copy; touches nothing else, so it may run on any thread. Failures come back as a message.</summary>
    static EncodeResult Encode(List<AdJsonFileData> copy)
    {
        byte[] buffer;
        try
        {
            buffer = NrbfWriter.Write(StoredList(nameof(AdJsonFileData), copy.Select(ToNrbf)), out _);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException)
        {
            return new EncodeResult(null, EncodeFail + e.Message, e);
        }
        try
        {
            return new EncodeResult(Convert.ToBase64String(buffer), null, null);
        }
        catch (Exception e) when (e is ArgumentException or OutOfMemoryException)
        {
            return new EncodeResult(null, CorruptStream + e.Message, e);
        }
    }

    public List<AdJsonFileData>? DecodeIASData(string rawBase64Data)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(rawBase64Data);
        }
        catch (FormatException e)
        {
            GoogleAnalytics.Instance?.IASLogError("Corrupt IAS Data! " + e.Message, false);
            throw;
        }
        try
        {
            NrbfObject root = NrbfReader.Read(bytes);
            return Items(root, nameof(AdJsonFileData)).Select(FileFrom).ToList();
        }
        catch (Exception e) when (e is SerializationException or InvalidCastException or ArgumentException)
        {
            GoogleAnalytics.Instance?.IASLogError("Decode Fail! " + e.Message, false);
            throw e as SerializationException ?? new SerializationException(e.Message, e);
        }
    }

    static NrbfObject ToNrbf(AdJsonFileData file) =>
        new NrbfObject(nameof(AdJsonFileData), Library)
            .Add(nameof(file.slotInts), StoredList(nameof(AdSlotData), file.slotInts.Select(ToNrbf)));

    static NrbfObject ToNrbf(AdSlotData slot) =>
        new NrbfObject(nameof(AdSlotData), Library)
            .Add(nameof(slot.slotInt), slot.slotInt)
            .Add(nameof(slot.advert), StoredList(nameof(AdData), slot.advert.Select(ToNrbf)))
            .Add(nameof(slot.lastSlotId), slot.lastSlotId);

    static NrbfObject ToNrbf(AdData ad) =>
        new NrbfObject(nameof(AdData), Library)
            .Add(nameof(ad.slotChar), ad.slotChar)
            .Add(nameof(ad.fileName), ad.fileName)
            .Add(nameof(ad.isTextureFileCached), ad.isTextureFileCached)
            .Add(nameof(ad.isTextureReady), ad.isTextureReady)
            .Add(nameof(ad.isInstalled), ad.isInstalled)
            .Add(nameof(ad.isSelf), ad.isSelf)
            .Add(nameof(ad.isActive), ad.isActive)
            .Add(nameof(ad.isDownloading), ad.isDownloading)
            .Add(nameof(ad.lastUpdated), ad.lastUpdated)
            .Add(nameof(ad.newUpdateTime), ad.newUpdateTime)
            .Add(nameof(ad.imgUrl), ad.imgUrl)
            .Add(nameof(ad.adUrl), ad.adUrl)
            .Add(nameof(ad.packageName), ad.packageName)
            .Add(nameof(ad.adTextureId), ad.adTextureId);

    /// <summary>The entries of a stored list of <paramref name="element"/> objects (its first _size entries).</summary>
    static IEnumerable<NrbfObject> Items(NrbfObject list, string element)
    {
        if (list.ClassName != ListOf(element)) throw new SerializationException($"Expected a list of {element}, found {list.ClassName}");
        NrbfArray items = Member<NrbfArray>(list, "_items");
        int size = Member<int>(list, "_size");
        if (size < 0 || size > items.Items.Count) throw new SerializationException($"The list of {element} claims {size} entries in an array of {items.Items.Count}");
        for (int i = 0; i < size; i++)
        {
            NrbfObject? o = items.Items[i];
            if (o == null || o.ClassName != element) throw new SerializationException($"Entry {i} of the list of {element} is {o?.ClassName ?? "null"}");
            yield return o;
        }
    }

    static T Member<T>(NrbfObject o, string name)
    {
        if (!o.TryGet(name, out object? v)) throw new SerializationException($"{o.ClassName} has no member {name}");
        if (v is T t) return t;
        if (v == null && default(T) == null && typeof(T) == typeof(string)) return default!;
        throw new SerializationException($"{o.ClassName}.{name} holds {v?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    static string Text(NrbfObject o, string name) => Member<string?>(o, name) ?? "";

    static AdJsonFileData FileFrom(NrbfObject o) =>
        new(Items(Member<NrbfObject>(o, nameof(AdJsonFileData.slotInts)), nameof(AdSlotData)).Select(SlotFrom).ToList());

    static AdSlotData SlotFrom(NrbfObject o) =>
        new(Member<int>(o, nameof(AdSlotData.slotInt)), Items(Member<NrbfObject>(o, nameof(AdSlotData.advert)), nameof(AdData)).Select(AdFrom).ToList())
        {
            lastSlotId = Member<int>(o, nameof(AdSlotData.lastSlotId)),
        };

    static AdData AdFrom(NrbfObject o) => new(Member<char>(o, nameof(AdData.slotChar)))
    {
        fileName = Text(o, nameof(AdData.fileName)),
        isTextureFileCached = Member<bool>(o, nameof(AdData.isTextureFileCached)),
        isTextureReady = Member<bool>(o, nameof(AdData.isTextureReady)),
        isInstalled = Member<bool>(o, nameof(AdData.isInstalled)),
        isSelf = Member<bool>(o, nameof(AdData.isSelf)),
        isActive = Member<bool>(o, nameof(AdData.isActive)),
        isDownloading = Member<bool>(o, nameof(AdData.isDownloading)),
        lastUpdated = Member<long>(o, nameof(AdData.lastUpdated)),
        newUpdateTime = Member<long>(o, nameof(AdData.newUpdateTime)),
        imgUrl = Text(o, nameof(AdData.imgUrl)),
        adUrl = Text(o, nameof(AdData.adUrl)),
        packageName = Text(o, nameof(AdData.packageName)),
        adTextureId = Member<int>(o, nameof(AdData.adTextureId)),
    };

    public List<AdJsonFileData> DeepCopyAsJsonFileData(List<AdJsonFileData> table) =>
        table.Select(f => new AdJsonFileData((f?.slotInts ?? new List<AdSlotData>()).Where(s => s != null).Select(s =>
            new AdSlotData(s.slotInt, (s.advert ?? new List<AdData>()).Where(a => a != null).Select(CopyOf).ToList()) { lastSlotId = s.lastSlotId }).ToList())).ToList();

    static AdData CopyOf(AdData a) => new(a.slotChar)
    {
        fileName = a.fileName,
        isTextureFileCached = a.isTextureFileCached,
        isTextureReady = a.isTextureReady,
        isInstalled = a.isInstalled,
        isSelf = a.isSelf,
        isActive = a.isActive,
        isDownloading = a.isDownloading,
        lastUpdated = a.lastUpdated,
        newUpdateTime = a.newUpdateTime,
        imgUrl = a.imgUrl,
        adUrl = a.adUrl,
        packageName = a.packageName,
        adTextureId = a.adTextureId,
    };
}
