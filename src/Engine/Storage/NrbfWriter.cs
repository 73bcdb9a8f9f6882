/*
 * Turns a tree of NrbfObject and NrbfArray nodes into one run of bytes, breadth first. Write makes
 * a new Writer for each call; WriteGraph emits the header and the root, then drains a queue of
 * nodes that were referenced but not yet written. WriteObject describes a class and then its
 * values, and WriteValue either writes a value in place or has Reference emit an id and queue the
 * target. Libraries, strings and objects draw ids from one counter, and bytes go out strictly in
 * call order.
 */
using System.Buffers.Binary;
using System.Text;

namespace TorusRider.Engine.Storage;

/// <summary>
/// Writes an object graph in the MS-NRBF binary format the way the .NET runtime's binary formatter laid it out:
/// header, library records before the classes that need them, each object as a class record with member names
/// and types, value types inline, other objects by reference after their holder, and the message end.
/// </summary>
public static class NrbfWriter
{
    /// <summary>
    /// The numbers go into the output as record markers, so they are part of the format and must
    /// not be renumbered.
    /// </summary>
    enum RecordType : byte
    {
        SerializedStreamHeader = 0, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
    }

    enum BinaryType : byte { Primitive = 0, String = 1, SystemClass = 3, Class = 4 }

    enum PrimitiveType : byte
    {
        Boolean = 1, Byte = 2, Char = 3, Double = 6, Int16 = 7, Int32 = 8, Int64 = 9, SByte = 10, Single = 11,
        UInt16 = 14, UInt32 = 15, UInt64 = 16,
    }

    /// <summary>
    /// Serializes <paramref name="root"/> into a growable buffer and returns the buffer's whole backing array: the
    /// graph followed by zero bytes up to the capacity. <paramref name="length"/> is the graph's own length.
    /// </summary>
    public static byte[] Write(NrbfObject root, out int length)
    {
        var w = new Writer();
        w.WriteGraph(root);
        length = w.Buffer.Length;
        return w.Buffer.GetBuffer();
    }

    /// <summary>The graph's bytes alone.</summary>
    public static byte[] Write(NrbfObject root) => Write(root, out int length).AsSpan(0, length).ToArray();

    /// <summary>
    /// Holds the state of one graph: ids, known libraries and visited objects are not reset, so a
    /// second graph needs a new Writer.
    /// </summary>
    sealed class Writer
    {
        public readonly GrowableBuffer Buffer = new();
        readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
        readonly Queue<(object Obj, int Id)> pending = new();
        readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
        int nextId = 1;

        public void WriteGraph(NrbfObject root)
        {
            if (root.IsValueType) throw new ArgumentException("The root of an NRBF graph must be a class, not a value type", nameof(root));
            int rootId = nextId++;
            seen.Add(root);
            Byte((byte)RecordType.SerializedStreamHeader);
            Int(rootId);
            // After the root's id come the header id -1 and the format version, major 1 and minor
            // 0.
            Int(-1);
            Int(1);
            Int(0);
            WriteObject(root, rootId);
            // Records written here may queue more; the loop ends because Reference accepts each
            // object only once.
            while (pending.Count > 0)
            {
                var (obj, id) = pending.Dequeue();
                if (obj is NrbfArray array) WriteArray(array, id);
                else WriteObject((NrbfObject)obj, id);
            }
            Byte((byte)RecordType.MessageEnd);
        }

        void WriteObject(NrbfObject obj, int id)
        {
            // Library records must be out before the class record starts, or they would land in
            // the middle of it, and the lookups in libraries below throw for a name not yet
            // entered. Members count too, since their type details name their library.
            LibraryId(obj.LibraryName);
            foreach (var m in obj.Members)
            {
                if (m.Value is NrbfObject nested) LibraryId(nested.LibraryName);
                else if (m.Value is NrbfArray a) LibraryId(a.ElementLibraryName);
            }

            bool system = obj.LibraryName == null;
            Byte((byte)(system ? RecordType.SystemClassWithMembersAndTypes : RecordType.ClassWithMembersAndTypes));
            Int(id);
            Text(obj.ClassName);
            Int(obj.Members.Count);
            // Names, type bytes and type details are three separate runs in member order, so each
            // needs its own pass.
            foreach (var m in obj.Members) Text(m.Key);
            foreach (var m in obj.Members) Byte((byte)TypeOf(m.Value));
            foreach (var m in obj.Members)
            {
                switch (m.Value)
                {
                    // A string type needs no further detail, and a null is declared as a string
                    // because it carries no type of its own.
                    case null or string: break;
                    case NrbfObject n when n.LibraryName == null: Text(n.ClassName); break;
                    case NrbfObject n: Text(n.ClassName); Int(libraries[n.LibraryName!]); break;
                    case NrbfArray a when a.ElementLibraryName == null: Text(a.ElementClassName + "[]"); break;
                    case NrbfArray a: Text(a.ElementClassName + "[]"); Int(libraries[a.ElementLibraryName!]); break;
                    default: Byte((byte)PrimitiveOf(m.Value)); break;
                }
            }
            if (!system) Int(libraries[obj.LibraryName!]);

            foreach (var m in obj.Members) WriteValue(m.Value);
        }

        void WriteValue(object? value)
        {
            // Primitives go out as bare bytes without a marker, so a reader depends on the types
            // declared in WriteObject; the other kinds start with a record byte.
            switch (value)
            {
                case null: Byte((byte)RecordType.ObjectNull); break;
                case string s: Byte((byte)RecordType.BinaryObjectString); Int(nextId++); Text(s); break;
                // Written in place under a negated id, for example -5 when the counter stands at
                // 5, which then moves to 6. The seen set is not consulted, so one value-type node
                // may be used in several places.
                case NrbfObject n when n.IsValueType: WriteObject(n, -nextId++); break;
                case NrbfObject n: Reference(n, n.ClassName); break;
                case NrbfArray a: Reference(a, a.ElementClassName + "[]"); break;
                case bool b: Byte(b ? (byte)1 : (byte)0); break;
                case byte b: Byte(b); break;
                case sbyte b: Byte((byte)b); break;
                case char c:
                    // UTF-8 takes one to three bytes for a single char, such as two for é; a
                    // surrogate half has no encoding of its own.
                    if (char.IsSurrogate(c)) throw new ArgumentException("A char member cannot hold half of a surrogate pair");
                    Span<byte> u = stackalloc byte[3];
                    Buffer.Append(u[..Encoding.UTF8.GetBytes([c], u)]);
                    break;
                case short v: Short((ushort)v); break;
                case ushort v: Short(v); break;
                case int v: Int(v); break;
                case uint v: Int((int)v); break;
                case long v: Long(v); break;
                case ulong v: Long((long)v); break;
                case float v: Int(BitConverter.SingleToInt32Bits(v)); break;
                case double v: Long(BitConverter.DoubleToInt64Bits(v)); break;
            }
        }

        void Reference(object target, string className)
        {
            // Checked before an id is taken or a byte of the reference is written; shared objects
            // and cycles both end here.
            if (!seen.Add(target)) throw new ArgumentException($"The object of class {className} appears twice in the graph; this writer handles trees only");
            int id = nextId++;
            Byte((byte)RecordType.MemberReference);
            Int(id);
            // The id just written travels with the target, because the target's record has to
            // carry the same number for the reference to resolve.
            pending.Enqueue((target, id));
        }

        /// <summary>A single-dimension array of class objects: each entry a reference (or null), the objects after it.</summary>
        void WriteArray(NrbfArray a, int id)
        {
            LibraryId(a.ElementLibraryName);
            Byte((byte)RecordType.BinaryArray);
            Int(id);
            Byte(0); // single dimension
            Int(1);
            Int(a.Items.Count);
            bool system = a.ElementLibraryName == null;
            Byte((byte)(system ? BinaryType.SystemClass : BinaryType.Class));
            Text(a.ElementClassName);
            if (!system) Int(libraries[a.ElementLibraryName!]);
            foreach (NrbfObject? item in a.Items)
            {
                if (item == null) Byte((byte)RecordType.ObjectNull);
                else Reference(item, item.ClassName);
            }
        }

        /// <summary>
        /// Gives a library its id, writing its record the first time the name is met; later calls
        /// write nothing. The 0 for the core library is never a real id, as the counter starts at
        /// 1.
        /// </summary>
        int LibraryId(string? name)
        {
            if (name == null) return 0;
            if (libraries.TryGetValue(name, out int id)) return id;
            id = nextId++;
            libraries.Add(name, id);
            Byte((byte)RecordType.BinaryLibrary);
            Int(id);
            Text(name);
            return id;
        }

        /// <summary>
        /// Has to agree with the detail switch in WriteObject: the type chosen here fixes which
        /// details a reader expects next.
        /// </summary>
        static BinaryType TypeOf(object? v) => v switch
        {
            null or string => BinaryType.String,
            NrbfObject n => n.LibraryName == null ? BinaryType.SystemClass : BinaryType.Class,
            NrbfArray a => a.ElementLibraryName == null ? BinaryType.SystemClass : BinaryType.Class,
            _ => BinaryType.Primitive,
        };

        static PrimitiveType PrimitiveOf(object v) => v switch
        {
            bool => PrimitiveType.Boolean, byte => PrimitiveType.Byte, sbyte => PrimitiveType.SByte, char => PrimitiveType.Char,
            short => PrimitiveType.Int16, ushort => PrimitiveType.UInt16, int => PrimitiveType.Int32, uint => PrimitiveType.UInt32,
            long => PrimitiveType.Int64, ulong => PrimitiveType.UInt64, float => PrimitiveType.Single, double => PrimitiveType.Double,
            _ => throw new ArgumentException($"No primitive type for {v.GetType().Name}"),
        };

        void Byte(byte b) => Buffer.Append([b]);

        void Int(int v)
        {
            Span<byte> s = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(s, v);
            Buffer.Append(s);
        }

        void Long(long v)
        {
            Span<byte> s = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(s, v);
            Buffer.Append(s);
        }

        void Short(ushort v)
        {
            Span<byte> s = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(s, v);
            Buffer.Append(s);
        }

        /// <summary>A length-prefixed string: the UTF-8 byte count in 7-bit groups, then the bytes.</summary>
        void Text(string s)
        {
            // Throws on a lone surrogate rather than silently storing a replacement character.
            byte[] utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(s);
            Span<byte> prefix = stackalloc byte[5];
            int n = 0;
            uint len = (uint)utf8.Length;
            // Low groups go first, with the top bit set while more follow: a length of 300 gives
            // AC 02. Testing at the end makes an empty string still write one 0 byte.
            do
            {
                byte b = (byte)(len & 0x7F);
                len >>= 7;
                prefix[n++] = len != 0 ? (byte)(b | 0x80) : b;
            } while (len != 0);
            Buffer.Append(prefix[..n]);
            Buffer.Append(utf8);
        }
    }
}

/// <summary>
/// An in-memory byte buffer whose capacity starts at 0 and, when a write needs more, grows to the largest of the
/// needed size, 256 bytes and twice the old capacity.
/// </summary>
public sealed class GrowableBuffer
{
    /// <summary>
    /// Replaced by a larger array on growth, so an array taken from GetBuffer can go stale after a
    /// later Append.
    /// </summary>
    byte[] data = [];

    public int Length { get; private set; }
    public int Capacity => data.Length;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        int needed = checked(Length + bytes.Length);
        if (needed > data.Length)
        {
            // From empty, 10 bytes give a capacity of 256; needing 257 then gives 512, while
            // needing 2000 gives exactly 2000.
            int grown = Math.Max(needed, 256);
            if (grown < data.Length * 2) grown = (int)Math.Min(data.Length * 2L, Array.MaxLength);
            Array.Resize(ref data, Math.Max(grown, needed));
        }
        bytes.CopyTo(data.AsSpan(Length));
        Length = needed;
    }

    /// <summary>The backing array itself, zero beyond <see cref="Length"/>.</summary>
    public byte[] GetBuffer() => data;
}
