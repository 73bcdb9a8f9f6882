/*
 * Builds a fresh advert table from the downloaded data files and swaps it in for advertData in one
 * step. DownloadIASData runs as a coroutine: ReadDataFile checks and parses a response, ReadEntry
 * files its entries one by one into newData, and the live table is only read meanwhile.
 * EntryResult tells the loop how to go on; EndRoutine or a failed file abandons newData, so the
 * old table stays live. Adverts whose picture is still current inherit their texture state from
 * the live table, while other changes flag the file for a slot refresh after the swap.
 */
using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TorusRider.Game.Monetisation;

public sealed partial class IAS_Manager
{
    /// <summary>
    /// JsonSerializer ignores public fields unless IncludeFields is set. Nesting deeper than 16
    /// raises a JsonException, which ReadDataFile reports as invalid data.
    /// </summary>
    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, MaxDepth = 16 };
    /// <summary>
    /// Takes what follows the first "id=" up to the next &amp; or ?: "details?id=com.a.b&amp;ref=x"
    /// gives "com.a.b". Without "id=" the value is empty. The time limit ends a slow match with an
    /// exception that DownloadIASData catches.
    /// </summary>
    static readonly Regex PackagePattern = new("(?<=id=)((?!(&|\\?)).)*", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    /// <summary>
    /// Matches from the first usable dot after /uploads/adverts/. In "/uploads/adverts/1a.png?v=2"
    /// the letters run to "png", the closing class rejects the ?, and the match backs up to end on
    /// the g, giving ".png". No match gives an empty value, which ReadEntry refuses as an
    /// extension.
    /// </summary>
    static readonly Regex ExtensionPattern = new("(?<=/uploads/adverts/.*)\\.[A-z]*[^(\\?|\")]", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    static readonly Regex NonDigits = new("[^0-9]", RegexOptions.CultureInvariant);
    static readonly Regex NonLetters = new("[^a-z]", RegexOptions.CultureInvariant);
    /// <summary>
    /// Nine digits at most, so the number fits an int; CacheFileName accepts the same shape when
    /// the picture's path is built.
    /// </summary>
    static readonly Regex PlainSlotId = new("^[0-9]{1,9}[a-z]$", RegexOptions.CultureInvariant);
    static readonly string[] CachedExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// Accepted costs a frame before the next entry, Skipped is an entry past the slot cap, and
    /// EndRoutine discards the whole download.
    /// </summary>
    enum EntryResult { Accepted, Skipped, EndRoutine }

    /// <summary>
    /// Reset for each data file, so the slot cap is reported once per file however many entries
    /// exceed it.
    /// </summary>
    bool slotCapReported;

    /// <summary>Downloads every data file, builds a new table from it and, when all went well, makes it the live one.</summary>
    public IEnumerator DownloadIASData(bool cachedDataLoaded)
    {
        if (!Network.IsConnected) yield return null;
        AdvancedLog("IAS downloading data..");
        var newData = new List<AdJsonFileData>();
        var needsTextureDownload = new List<bool>();
        // Pairs each new advert with the live one it inherited from, so the state can be copied
        // again just before the swap.
        var carried = new List<(AdData New, AdData Live)>();

        for (int jsonFileId = 0; jsonFileId < jsonUrls.Length; jsonFileId++)
        {
            // Without a cached table the file is flagged from the start; otherwise ReadEntry sets
            // the flag when an entry has no up-to-date live counterpart.
            needsTextureDownload.Add(!cachedDataLoaded);
            JsonFileData? file;
            using (WebRequest www = WebRequest.GetText(jsonUrls[jsonFileId] ?? "", downloadTimeoutSeconds, maxDataFileBytes))
            {
                yield return www;
                // One bad file ends the routine for all of them, including files already read.
                if (!ReadDataFile(www, out file)) yield break;
            }
            if (newData.Count <= jsonFileId) newData.Add(new AdJsonFileData());
            bool needsRandomising = false;
            slotCapReported = false;
            int skipped = 0;

            foreach (JsonSlotData? entry in file!.slots!)
            {
                // Held in a variable because C# allows no yield return inside a try block that has
                // a catch clause; the waiting happens below.
                EntryResult result;
                try
                {
                    result = ReadEntry(entry, jsonFileId, newData, ref needsRandomising, needsTextureDownload, carried);
                }
                catch (Exception e) when (e is ArgumentNullException or NullReferenceException)
                {
                    AdvancedLog("Missing slot parameter! " + e.Message);
                    continue;
                }
                catch (RegexMatchTimeoutException)
                {
                    Refuse("IAS refused the entry of slot " + entry?.slotid + ": its addresses took too long to read");
                    result = EntryResult.EndRoutine;
                }
                if (result == EntryResult.EndRoutine) yield break;
                if (result == EntryResult.Accepted) yield return null;
                // Entries left out past the slot cap cost little each, but a file may hold thousands.
                else if (result == EntryResult.Skipped && ++skipped % 64 == 0) yield return null;
            }

            if (needsRandomising) RandomizeAdSlots(jsonFileId, newData);
        }

        // Picture routines kept changing the live adverts while the entries came in, one a frame; take their latest state.
        foreach (var (ad, live) in carried) CarryTextureState(live, ad);
        // No yield lies between the last state copy and this assignment, so no picture routine can
        // change a live advert in between.
        advertData = DeepCopyAsJsonFileData(newData);
        for (int jsonFileId = 0; jsonFileId < needsTextureDownload.Count; jsonFileId++)
            if (needsTextureDownload[jsonFileId]) RefreshActiveAdSlots(jsonFileId, null);
        // Restarts the delayed save's countdown, as SaveIASData does when not forced.
        framesUntilIASSave = SaveDelayFrames;
        AdvancedLog("IAS Done");
    }

    /// <summary>Checks a finished data file request; false (reported) when the routine must end.</summary>
    bool ReadDataFile(WebRequest www, out JsonFileData? file)
    {
        file = null;
        if (www.Error != null) { ReportError("JSON download error! " + www.Error); return false; }
        string text = www.Text;
        // Looked for before parsing, because the server's failure text can arrive as the body of a
        // request that reports no error.
        if (text.Contains("There was an error", StringComparison.Ordinal)) { ReportError("JSON download error! Serverside system error!"); return false; }
        if (string.IsNullOrEmpty(text)) { ReportError("JSON download error! Empty JSON!"); return false; }
        try
        {
            file = JsonSerializer.Deserialize<JsonFileData>(text, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            ReportError("JSON data invalid!" + e.Message);
            return false;
        }
        // A body holding just the JSON literal null parses without an exception and ends up here.
        if (file == null) { ReportError("Temp advert data was null!"); return false; }
        if (file.slots == null || file.slots.Length == 0) { ReportError("Temp advert data has no slots!"); return false; }
        return true;
    }

    /// <summary>Turns one data file entry into an advert of the new table.</summary>
    EntryResult ReadEntry(JsonSlotData? entry, int jsonFileId, List<AdJsonFileData> newData, ref bool needsRandomising, List<bool> needsTextureDownload,
        List<(AdData New, AdData Live)> carried)
    {
        string slotid = entry!.slotid!;
        // A missing address is found where the entry's advert is filled in, after its place in the slot is made
        // (it then stays there, inactive), so the adverts after it keep their letters' places.
        string? imgurl = entry.imgurl, adurl = entry.adurl;
        // Bounded before any pattern runs over them, so no entry can hold a frame up.
        if (slotid.Length > MaxSlotIdLength || imgurl?.Length > MaxUrlLength || adurl?.Length > MaxUrlLength)
        {
            Refuse("IAS refused an entry of " + slotid.Length + " + " + adurl?.Length + " + " + imgurl?.Length + " characters: slot ids are at most " +
                   MaxSlotIdLength + " and addresses " + MaxUrlLength + " characters long");
            return EntryResult.EndRoutine;
        }
        // Digits and letter are picked out separately, so "12b" gives 12 and b. "../1a" would also
        // pass both steps as 1 and a, which is why the whole id is matched afterwards.
        if (!int.TryParse(NonDigits.Replace(slotid, ""), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int slotNumber))
        {
            ReportError("Failed to parse slot int from '" + slotid + "'");
            return EntryResult.EndRoutine;
        }
        string letters = NonLetters.Replace(slotid, "");
        if (letters.Length != 1)
        {
            ReportError("Failed to parse slot char from '" + slotid + "'");
            return EntryResult.EndRoutine;
        }
        char letter = letters[0];
        // The slot id names the cache file; anything but digits and one letter ("../1a") is not taken.
        if (!PlainSlotId.IsMatch(slotid))
        {
            Refuse("IAS refused slot id '" + slotid + "': only digits followed by one lower-case letter are accepted");
            return EntryResult.EndRoutine;
        }
        string? extension = imgurl == null ? null : ExtensionPattern.Match(imgurl).Value.ToLowerInvariant();
        if (extension != null && Array.IndexOf(CachedExtensions, extension) < 0)
        {
            Refuse("IAS refused advert image '" + Log.Quote(imgurl) + "' of slot " + slotid + ": only png, jpg and jpeg pictures are cached");
            return EntryResult.EndRoutine;
        }

        List<AdSlotData> slots = newData[jsonFileId].slotInts;
        if (!DoesSlotIntExist(jsonFileId, slotNumber, newData))
        {
            // Entries for slots already in the table are still taken once the cap is reached; only
            // new slot numbers are skipped.
            if (slots.Count >= MaxSlotsPerFile)
            {
                if (!slotCapReported) Refuse("IAS takes the first " + MaxSlotsPerFile + " slots of a data file; slot " + slotNumber + " and the slots after it are left out");
                slotCapReported = true;
                return EntryResult.Skipped;
            }
            slots.Add(new AdSlotData(slotNumber, new List<AdData>()));
        }
        int slotIndex = GetSlotIndex(jsonFileId, slotNumber, newData);
        if (slotIndex < 0)
        {
            ReportError("Failed to get slotDataIndex!");
            return EntryResult.EndRoutine;
        }
        AdSlotData slot = slots[slotIndex];
        // A repeated slot id finds the existing advert, and the later entry overwrites its fields.
        if (!DoesSlotCharExist(jsonFileId, slotNumber, letter, newData)) slot.advert.Add(new AdData(letter));

        // Live counterparts are found by position in the lists, not by slot number or letter.
        List<AdSlotData>? liveSlots = DoesSlotFileIdExist(jsonFileId) ? advertData[jsonFileId]?.slotInts : null;
        AdSlotData? liveSlot = liveSlots != null && slotIndex < liveSlots.Count ? liveSlots[slotIndex] : null;
        // Keeps the slot's rotation position across the swap. A single slot without a live
        // counterpart is enough to have the file randomised.
        if (liveSlot != null) slot.lastSlotId = liveSlot.lastSlotId;
        else needsRandomising = true;

        int adIndex = GetAdIndex(jsonFileId, slotNumber, letter, newData);
        if (adIndex < 0)
        {
            ReportError("Failed to get slotAdIndex! Could not find " + slotNumber + ", " + letter);
            return EntryResult.EndRoutine;
        }
        AdData ad = slot.advert[adIndex];
        ad.packageName = PackagePattern.Match(adurl!).Value;
        // Built from the parsed number, so "03b" with a .png picture becomes "3b.png". The throw
        // for a missing image address is caught by DownloadIASData as a missing parameter.
        ad.fileName = slotNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + letter + (extension ?? throw new ArgumentNullException(nameof(entry.imgurl)));
        ad.isSelf = ad.packageName.Contains(bundleId, StringComparison.Ordinal);
        ad.isActive = entry.active;
        ad.isInstalled = IsPackageInstalled(ad.packageName);
        ad.adUrl = adurl!;
        ad.imgUrl = imgurl!;

        List<AdData>? liveAdverts = liveSlot?.advert;
        AdData? live = liveAdverts != null && adIndex < liveAdverts.Count ? liveAdverts[adIndex] : null;
        // With a live time of 50, an entry time of 50 keeps the picture and 60 asks for a new one.
        // A live time of 0 never counts as current.
        if (live != null && live.newUpdateTime != 0 && live.newUpdateTime >= entry.updatetime)
        {
            CarryTextureState(live, ad);
            carried.Add((ad, live));
        }
        else
        {
            needsTextureDownload[jsonFileId] = true;
        }
        ad.newUpdateTime = entry.updatetime;
        slot.advert[adIndex] = ad;
        return EntryResult.Accepted;
    }

    static void CarryTextureState(AdData from, AdData to)
    {
        to.adTextureId = from.adTextureId;
        to.isTextureReady = from.isTextureReady;
        to.lastUpdated = from.lastUpdated;
        to.isTextureFileCached = from.isTextureFileCached;
        // Copied so the texture routine skips a picture already on its way; Apply later finishes
        // the live copy as well.
        to.isDownloading = from.isDownloading;
    }
}
