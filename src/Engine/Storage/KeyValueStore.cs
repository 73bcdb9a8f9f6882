using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace TorusRider.Engine.Storage;

/// <summary>Raised for a call the key-value store cannot take (an empty key, a missing value).</summary>
public sealed class KeyValueStoreException(string message) : Exception(message);

/// <summary>
/// Text, integer and float values under text keys, kept in one file. Saving writes a temporary file, flushes it to
/// the disk and renames it over the old one, so a crash or a kill leaves either the old file or the new one. A file
/// that cannot be read is set aside under another name, reported, and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    enum Kind : byte { String = 1, Int = 2, Float = 3 }

    readonly struct Entry(Kind kind, string? text, int bits)
    {
        public readonly Kind Kind = kind;
        public readonly string? Text = text;
        /// <summary>The integer, or the float's bit pattern, so that every float (NaN payloads too) comes back as it went in.</summary>
        public readonly int Bits = bits;
    }

    static readonly byte[] Magic = "TRKV"u8.ToArray();
    const ushort FormatVersion = 1;
    const int HeaderSize = 12, TrailerSize = 4;
    /// <summary>Larger files are not ours; refusing them keeps a stray file from exhausting memory.</summary>
    public const long MaxFileBytes = 64L << 20;

    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;

    public string FilePath { get; }
    public string Directory { get; }
    /// <summary>Changes not yet written to the file.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }
    public int Count { get { lock (gate) return entries.Count; } }

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it when it exists.</summary>
    public KeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Directory = Path.GetDirectoryName(FilePath)!;
        Load();
    }

    public string TempPath => FilePath + ".tmp";

    // ---- values ----

    public string GetString(string key, string defaultValue = "")
    {
        CheckKey(key);
        lock (gate) return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        CheckKey(key);
        lock (gate) return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        CheckKey(key);
        lock (gate) return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;
    }

    public void SetString(string key, string value)
    {
        CheckKey(key);
        if (value == null) throw new KeyValueStoreException($"No text given for the key \"{key}\"");
        Put(key, new Entry(Kind.String, value, 0));
    }

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        Put(key, new Entry(Kind.Int, null, value));
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        Put(key, new Entry(Kind.Float, null, BitConverter.SingleToInt32Bits(value)));
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckKey(key);
        lock (gate) if (entries.Remove(key)) dirty = orderStale = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0) dirty = true;
            entries.Clear();
            orderStale = true;
        }
    }

    public string[] Keys() { lock (gate) return entries.Keys.Order(StringComparer.Ordinal).ToArray(); }

    void Put(string key, Entry e)
    {
        lock (gate)
        {
            if (entries.TryGetValue(key, out Entry old) && old.Kind == e.Kind && old.Bits == e.Bits && string.Equals(old.Text, e.Text, StringComparison.Ordinal))
                return;
            if (!entries.ContainsKey(key)) orderStale = true;
            entries[key] = e;
            dirty = true;
        }
    }

    static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new KeyValueStoreException("A key-value store key must not be empty");
    }

    // ---- file ----

    /// <summary>Writes the values to the file when something changed; false (and a logged error) when writing failed.
    /// A failed write leaves the values marked unsaved, so the next save writes them.</summary>
    public bool Save()
    {
        if (!TakeSnapshot(out byte[]? bytes, out int length, out long generation)) return true;
        return Write(bytes!, length, generation);
    }

    /// <summary>
    /// Takes the values now and writes them on a worker thread, with the same temporary file and rename, so a frame
    /// does not wait for the disk. A later <see cref="Save"/> waits for it and never loses to an older copy.
    /// </summary>
    public Task<bool> SaveInBackground()
    {
        if (!TakeSnapshot(out byte[]? bytes, out int length, out long generation)) return Task.FromResult(true);
        return Task.Run(() => Write(bytes!, length, generation));
    }

    bool TakeSnapshot(out byte[]? bytes, out int length, out long generation)
    {
        lock (gate)
        {
            bytes = null;
            length = 0;
            generation = 0;
            if (!dirty) return false;
            bytes = Encode(out length);
            generation = ++snapshots;
            dirty = false;
            return true;
        }
    }

    readonly object fileGate = new();
    // The keys in file order, sorted again only when a key comes or goes; and the buffer of the last written snapshot.
    readonly List<string> order = new();
    bool orderStale = true;
    byte[]? spare;
    long snapshots, written;

    bool Write(byte[] bytes, int length, long generation)
    {
        try { return WriteFile(bytes, length, generation); }
        // Written or not, the snapshot's buffer serves the next one: a ride's autosaves make no new copy.
        finally { Volatile.Write(ref spare, bytes); }
    }

    bool WriteFile(byte[] bytes, int length, long generation)
    {
        lock (fileGate)
        {
            // A newer copy already reached the file.
            if (generation <= written) return true;
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                File.Delete(TempPath);
                // CreateNew never opens through a link left under the temporary name; the rename replaces a link at
                // the file's own name, never its target.
                using (var fs = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, length);
                    fs.Flush(flushToDisk: true);
                }
                SafeFile.WarnIfLink(FilePath);
                File.Move(TempPath, FilePath, overwrite: true);
                DirectorySync.Flush(Directory);
                written = generation;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                lock (gate) dirty = true;
                try { File.Delete(TempPath); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                Log.Error($"Key-value store could not be written to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    void Load()
    {
        // A temporary file left over is an interrupted save; the real file is whole, so the leftover goes.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes) { SetAside($"it is {info.Length} bytes long, more than a store file can be"); return; }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("it could not be read: " + e.Message);
            return;
        }
        string? problem = Decode(bytes, entries);
        if (problem != null)
        {
            entries.Clear();
            SetAside(problem);
        }
    }

    void SetAside(string reason)
    {
        string stem = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = stem + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            Log.Error($"Key-value store {FilePath} is damaged ({reason}); kept it as {aside} and starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Key-value store {FilePath} is damaged ({reason}) and could not be set aside ({e.Message}); starting empty");
        }
    }

    // Layout: "TRKV", version u16, reserved u16, entry count u32; per entry the key (u32 length, UTF-16 units),
    // a kind byte and the value (text as u32 length + UTF-16 units, or 4 bytes); then CRC-32 of all that.
    // Texts are kept as UTF-16 units so that any .NET string, unpaired surrogates included, comes back unchanged.
    byte[] Encode(out int size)
    {
        size = HeaderSize + TrailerSize;
        foreach (var (k, e) in entries) size += 4 + k.Length * 2 + 1 + (e.Kind == Kind.String ? 4 + e.Text!.Length * 2 : 4);
        byte[]? buf = Interlocked.Exchange(ref spare, null);
        if (buf == null || buf.Length < size) buf = new byte[size + size / 4];
        if (orderStale)
        {
            order.Clear();
            foreach (string k in entries.Keys) order.Add(k);
            order.Sort(StringComparer.Ordinal);
            orderStale = false;
        }
        Magic.CopyTo(buf, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(8), (uint)entries.Count);
        int at = HeaderSize;
        foreach (string k in order)
        {
            Entry e = entries[k];
            WriteText(buf, ref at, k);
            buf[at++] = (byte)e.Kind;
            if (e.Kind == Kind.String) WriteText(buf, ref at, e.Text!);
            else { BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(at), e.Bits); at += 4; }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(at), Crc32.Compute(buf.AsSpan(0, at)));
        return buf;
    }

    static void WriteText(byte[] buf, ref int at, string s)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(at), (uint)s.Length);
        at += 4;
        foreach (char c in s) { BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(at), c); at += 2; }
    }

    /// <summary>Fills <paramref name="into"/> from a file's bytes; returns what is wrong with them, or null.</summary>
    static string? Decode(ReadOnlySpan<byte> b, Dictionary<string, Entry> into)
    {
        if (b.Length < HeaderSize + TrailerSize) return b.Length == 0 ? "it is empty" : "it is too short";
        if (!b[..4].SequenceEqual(Magic)) return "it is not a key-value store file";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(b[4..]);
        if (version != FormatVersion) return $"it has format version {version}, this build reads {FormatVersion}";
        int bodyEnd = b.Length - TrailerSize;
        if (Crc32.Compute(b[..bodyEnd]) != BinaryPrimitives.ReadUInt32LittleEndian(b[bodyEnd..])) return "its checksum does not match";
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(b[8..]);
        int at = HeaderSize;
        for (uint i = 0; i < count; i++)
        {
            if (!ReadText(b, bodyEnd, ref at, out string? key) || key.Length == 0) return $"entry {i} has a bad key";
            if (at >= bodyEnd) return $"entry {i} ends early";
            Kind kind = (Kind)b[at++];
            Entry e;
            switch (kind)
            {
                case Kind.String:
                    if (!ReadText(b, bodyEnd, ref at, out string? text)) return $"entry {i} has a bad text";
                    e = new Entry(kind, text, 0);
                    break;
                case Kind.Int or Kind.Float:
                    if (bodyEnd - at < 4) return $"entry {i} ends early";
                    e = new Entry(kind, null, BinaryPrimitives.ReadInt32LittleEndian(b[at..]));
                    at += 4;
                    break;
                default:
                    return $"entry {i} has an unknown kind {(byte)kind}";
            }
            if (!into.TryAdd(key, e)) return $"the key \"{key}\" appears twice";
        }
        return at == bodyEnd ? null : "it has bytes after its last entry";
    }

    static bool ReadText(ReadOnlySpan<byte> b, int end, ref int at, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        if (end - at < 4) return false;
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
        at += 4;
        if (len > (uint)(end - at) / 2) return false;
        text = MemoryMarshal.Cast<byte, char>(b.Slice(at, (int)len * 2)).ToString();
        if (!BitConverter.IsLittleEndian)
        {
            char[] c = text.ToCharArray();
            for (int i = 0; i < c.Length; i++) c[i] = (char)BinaryPrimitives.ReverseEndianness(c[i]);
            text = new string(c);
        }
        at += (int)len * 2;
        return true;
    }
}
