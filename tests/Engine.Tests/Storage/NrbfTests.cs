/*
 * Checks NrbfWriter and NrbfReader from two sides. The platform's own NrbfDecoder reads what the
 * writer produced, which proves the format without trusting the reader. The reader then takes the
 * same bytes back, and the result is written again and compared byte for byte, which covers names,
 * order, kinds and values at once. The remaining tests cover the output buffer's growth and the
 * rule that bad input fails with SerializationException.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace TorusRider.Engine.Tests.Storage;

public class NrbfTests
{
    const string Lib = "Sample.Scripts, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// One graph with many member kinds: primitives, an enum, a null, non-ASCII text and a nested
    /// object. The values sit at edges where a wrong width or sign would show, such as
    /// long.MinValue, ushort.MaxValue and a NaN with a payload.
    /// </summary>
    static NrbfObject Sample() =>
        new NrbfObject("Sample", Lib)
            .Add("Flag", true)
            .Add("Count", -7)
            .Add("Ratio", BitConverter.Int32BitsToSingle(0x7FC01234))
            .Add("Mode", NrbfObject.Enum("Owner+Modes", Lib, 1))
            .Add("Big", long.MinValue)
            .Add("Wide", 0.1)
            .Add("Letter", 'é')
            .Add("Name", "čau £")
            .Add("Missing", null)
            .Add("Child", new NrbfObject("Leaf", Lib).Add("Depth", (short)-3).Add("Code", ushort.MaxValue));

    [Fact]
    public void Runtime_decoder_reads_class_library_members_and_nested_enum_object()
    {
        byte[] bytes = NrbfWriter.Write(Sample(), out int length);

        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
        using var ms = new MemoryStream(bytes);
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(ms, leaveOpen: true));
        // The decoder must stop exactly at the reported length; the buffer is longer, and what
        // follows is padding.
        Assert.Equal(length, ms.Position);
        Assert.Equal("Sample", root.TypeName.FullName);
        Assert.Equal(Lib, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["Flag", "Count", "Ratio", "Mode", "Big", "Wide", "Letter", "Name", "Missing", "Child"], root.MemberNames);
        Assert.True(root.GetBoolean("Flag"));
        Assert.Equal(-7, root.GetInt32("Count"));
        Assert.Equal(0x7FC01234, BitConverter.SingleToInt32Bits(root.GetSingle("Ratio")));
        // An enum is stored as an object of its own with the single member value__, so it is read
        // as a class record and not as an integer.
        ClassRecord mode = root.GetClassRecord("Mode")!;
        Assert.Equal("Owner+Modes", mode.TypeName.FullName);
        Assert.Equal(Lib, mode.TypeName.AssemblyName!.FullName);
        Assert.Equal(["value__"], mode.MemberNames);
        Assert.Equal(1, mode.GetInt32("value__"));
        Assert.Equal(long.MinValue, root.GetInt64("Big"));
        Assert.Equal('é', root.GetChar("Letter"));
        Assert.Equal("čau £", root.GetString("Name"));
        Assert.Null(root.GetString("Missing"));
        Assert.Equal(ushort.MaxValue, root.GetClassRecord("Child")!.GetUInt16("Code"));
    }

    [Fact]
    public void Reader_round_trips_the_graph_and_ignores_trailing_zero_padding()
    {
        byte[] padded = NrbfWriter.Write(Sample(), out int length);
        // Guards the test itself: without padding in the input, the read below would prove nothing
        // about ignoring it.
        Assert.True(padded.Length > length);

        NrbfObject back = NrbfReader.Read(padded);

        // Comparing written bytes avoids a deep comparison of graphs and also catches a changed
        // member order.
        Assert.Equal(NrbfWriter.Write(Sample()), NrbfWriter.Write(Rebuild(back)));
        Assert.Equal(Lib, back.LibraryName);
        Assert.True(back.TryGet("Mode", out object? mode));
        Assert.Equal("Owner+Modes", ((NrbfObject)mode!).ClassName);
    }

    // The reader cannot tell a value type from a class, so mark the one nested enum as the writer had it.
    static NrbfObject Rebuild(NrbfObject o, bool valueType = false)
    {
        var copy = new NrbfObject(o.ClassName, o.LibraryName, valueType);
        // Recurses only into members that are objects themselves. An array is carried over as it
        // is, so a value type inside one would not be marked.
        foreach (var (name, value) in o.Members)
            copy.Add(name, value is NrbfObject n ? Rebuild(n, n.ClassName == "Owner+Modes") : value);
        return copy;
    }

    /// <summary>
    /// The element's library goes inside the inner brackets, giving List`1[[Outer, Sample.Scripts,
    /// …]], while the list class itself has no library name.
    /// </summary>
    static string ListOf(string element) => $"System.Collections.Generic.List`1[[{element}, {Lib}]]";

    // A list as the runtime stores it: a core-library class whose _items member is an array of the element class.
    static NrbfObject List(string element, params NrbfObject?[] items) =>
        new NrbfObject(ListOf(element), null)
            .Add("_items", new NrbfArray(element, Lib, items))
            .Add("_size", items.Length)
            .Add("_version", 0);

    [Fact]
    public void Lists_of_objects_decode_as_arrays_of_class_records_and_round_trip()
    {
        // Covers a list within a list, a null between two objects and an empty list.
        NrbfObject root = List("Outer",
            new NrbfObject("Outer", Lib).Add("inner", List("Inner", new NrbfObject("Inner", Lib).Add("n", 1), null, new NrbfObject("Inner", Lib).Add("n", 3))),
            new NrbfObject("Outer", Lib).Add("inner", List("Inner")));
        byte[] bytes = NrbfWriter.Write(root, out _);

        using var ms = new MemoryStream(bytes);
        var decoded = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(ms, leaveOpen: true));
        Assert.Equal(ListOf("Outer"), decoded.TypeName.FullName);
        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(decoded.GetArrayRecord("_items"));
        ClassRecord first = Assert.IsAssignableFrom<ClassRecord>(items.GetArray()[0]);
        Assert.Equal("Outer", first.TypeName.FullName);
        var inner = (SZArrayRecord<SerializationRecord>)first.GetClassRecord("inner")!.GetArrayRecord("_items")!;
        Assert.Null(inner.GetArray()[1]);
        Assert.Equal(3, ((ClassRecord)inner.GetArray()[2]!).GetInt32("n"));

        NrbfObject back = NrbfReader.Read(bytes);
        // No Rebuild is needed here, since the graph holds no value type.
        Assert.Equal(NrbfWriter.Write(root), NrbfWriter.Write(back));
    }

    [Theory]
    [InlineData(1, 256)]
    [InlineData(12, 512)]
    [InlineData(40, 1024)]
    [InlineData(90, 2048)]
    public void Buffer_is_whole_capacity_doubling_from_256_with_zero_padding(int members, int capacity)
    {
        var o = new NrbfObject("Wide", Lib);
        for (int i = 0; i < members; i++) o.Add("MemberNumber" + i, i);

        byte[] buffer = NrbfWriter.Write(o, out int length);

        Assert.Equal(capacity, buffer.Length);
        // The lower bound shows that the capacity is the smallest doubling that fits: a 512-byte
        // buffer must hold at least 257 bytes, otherwise 256 would have done.
        Assert.InRange(length, capacity / 2 + 1, capacity);
        Assert.All(buffer[length..], b => Assert.Equal(0, b));
        // The payload's last byte is the end record, so the reported length includes it and no
        // padding.
        Assert.Equal(11, buffer[length - 1]);
    }

    [Fact]
    public void Growable_buffer_takes_a_large_write_whole()
    {
        var b = new GrowableBuffer();
        b.Append(new byte[10]);
        Assert.Equal(256, b.Capacity);
        // 10 + 300 = 310 bytes no longer fit in 256, and one doubling to 512 is enough.
        b.Append(new byte[300]);
        Assert.Equal(512, b.Capacity);
        b.Append(new byte[2000]);
        // 310 + 2000 = 2310 is more than the doubled 1024, so the capacity becomes exactly what is
        // needed.
        Assert.Equal(2310, b.Capacity);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 1, 65, 11 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 21, 11 })]
    public void Bad_or_non_object_payloads_fail_as_serialization_errors(byte[] bytes)
    {
        // Assert.Throws accepts only this exact type, so an index or end-of-stream exception
        // escaping from the reader fails the test.
        Assert.Throws<SerializationException>(() => NrbfReader.Read(bytes));
    }

    [Fact]
    public void Every_truncation_of_a_graph_fails_cleanly()
    {
        // This overload has to return the payload without padding: a cut that removed only padding
        // would still read correctly and break the loop below.
        byte[] good = NrbfWriter.Write(Sample());
        for (int n = 0; n < good.Length; n++)
            Assert.Throws<SerializationException>(() => NrbfReader.Read(good.AsSpan(0, n)));
    }
}
