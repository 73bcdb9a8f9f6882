using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace TorusRider.Engine.Storage;

/// <summary>
/// Reads an MS-NRBF object graph with the runtime's safe decoder (which only parses; it never creates the types
/// named in the data) into <see cref="NrbfObject"/>s. Bytes after the message-end record are ignored.
/// Every way the bytes can be wrong ends in a <see cref="SerializationException"/>, and so does a graph that claims
/// more than its bytes could hold: a list of two thousand million entries costs a few bytes to write (one record for
/// a run of nulls) and would take gigabytes to read.
/// </summary>
public static class NrbfReader
{
    const int MaxDepth = 64;
    /// <summary>Most entries one list may have; far above anything the game stores (a list's backing array).</summary>
    public const int MaxListEntries = 4096;
    /// <summary>Most objects (and list entries) one graph may have.</summary>
    public const int MaxObjects = 100_000;

    sealed class Budget(long bytes)
    {
        // Every entry and object the game writes takes at least one byte of the record.
        readonly long objects = Math.Min(MaxObjects, Math.Max(1, bytes));
        long used;

        public void Take(long n, string what)
        {
            used += n;
            if (used > objects) throw new SerializationException($"The graph holds more {what} than a record of its size can (at most {objects})");
        }
    }

    public static NrbfObject Read(ReadOnlySpan<byte> bytes)
    {
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        return Read(stream);
    }

    public static NrbfObject Read(Stream stream)
    {
        var budget = new Budget(stream.CanSeek ? stream.Length - stream.Position : MaxObjects);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e) when (e is not SerializationException && e is NotSupportedException or IOException or
                                      System.Text.DecoderFallbackException or ArgumentException or OverflowException or
                                      InvalidOperationException or FormatException)
        {
            throw new SerializationException(e.Message, e);
        }
        if (root is not ClassRecord cls) throw new SerializationException($"The graph's root is a {root.RecordType} record, not an object");
        return Convert(cls, new HashSet<ClassRecord>(ReferenceEqualityComparer.Instance), 0, budget);
    }

    static NrbfArray ConvertArray(SZArrayRecord<SerializationRecord> array, HashSet<ClassRecord> seen, int depth, Budget budget)
    {
        // Checked before the entries are made: the length is only a claim of the record.
        if (array.Length > MaxListEntries)
            throw new SerializationException($"A list of {array.TypeName.FullName} claims {array.Length} entries, more than a stored list can have ({MaxListEntries})");
        budget.Take(array.Length, "list entries");
        TypeName element = array.TypeName.GetElementType();
        string? library = element.AssemblyName?.FullName;
        var items = new List<NrbfObject?>(array.Length);
        foreach (SerializationRecord? item in array.GetArray())
        {
            items.Add(item switch
            {
                null => null,
                ClassRecord c => Convert(c, seen, depth, budget),
                _ => throw new SerializationException($"An entry of the {array.TypeName.FullName} array is a {item.RecordType} record, not an object"),
            });
        }
        return new NrbfArray(element.FullName, library, items);
    }

    static NrbfObject Convert(ClassRecord record, HashSet<ClassRecord> seen, int depth, Budget budget)
    {
        if (depth > MaxDepth) throw new SerializationException($"The graph is nested deeper than {MaxDepth} objects");
        budget.Take(1, "objects");
        if (!seen.Add(record)) throw new SerializationException($"The object of class {record.TypeName.FullName} appears twice in the graph");
        try
        {
            string? library = record.RecordType == SerializationRecordType.SystemClassWithMembersAndTypes ? null : record.TypeName.AssemblyName?.FullName;
            var obj = new NrbfObject(record.TypeName.FullName, library);
            foreach (string name in record.MemberNames)
            {
                object? raw = record.GetRawValue(name);
                obj.Add(name, raw switch
                {
                    null or bool or byte or sbyte or char or short or ushort or int or uint or long or ulong or float or double or string => raw,
                    ClassRecord nested => Convert(nested, seen, depth + 1, budget),
                    SZArrayRecord<SerializationRecord> array => ConvertArray(array, seen, depth + 1, budget),
                    _ => throw new SerializationException($"The member \"{name}\" of {record.TypeName.FullName} holds a {raw.GetType().Name}, which this reader does not take"),
                });
            }
            return obj;
        }
        catch (Exception e) when (e is not SerializationException && e is InvalidOperationException or ArgumentException or NotSupportedException or FormatException)
        {
            throw new SerializationException(e.Message, e);
        }
    }
}
