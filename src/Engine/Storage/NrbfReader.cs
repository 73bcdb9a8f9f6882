using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace TorusRider.Engine;

/// <summary>
/// Reads an MS-NRBF object graph with the runtime's safe decoder (which only parses; it never creates the types
/// named in the data) into <see cref="NrbfObject"/>s. Bytes after the message-end record are ignored.
/// Every way the bytes can be wrong ends in a <see cref="SerializationException"/>.
/// </summary>
public static class NrbfReader
{
    const int MaxDepth = 64;

    public static NrbfObject Read(ReadOnlySpan<byte> bytes)
    {
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        return Read(stream);
    }

    public static NrbfObject Read(Stream stream)
    {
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
        return Convert(cls, new HashSet<ClassRecord>(ReferenceEqualityComparer.Instance), 0);
    }

    static NrbfArray ConvertArray(SZArrayRecord<SerializationRecord> array, HashSet<ClassRecord> seen, int depth)
    {
        TypeName element = array.TypeName.GetElementType();
        string? library = element.AssemblyName?.FullName;
        var items = new List<NrbfObject?>(array.Length);
        foreach (SerializationRecord? item in array.GetArray())
        {
            items.Add(item switch
            {
                null => null,
                ClassRecord c => Convert(c, seen, depth),
                _ => throw new SerializationException($"An entry of the {array.TypeName.FullName} array is a {item.RecordType} record, not an object"),
            });
        }
        return new NrbfArray(element.FullName, library, items);
    }

    static NrbfObject Convert(ClassRecord record, HashSet<ClassRecord> seen, int depth)
    {
        if (depth > MaxDepth) throw new SerializationException($"The graph is nested deeper than {MaxDepth} objects");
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
                    ClassRecord nested => Convert(nested, seen, depth + 1),
                    SZArrayRecord<SerializationRecord> array => ConvertArray(array, seen, depth + 1),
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
