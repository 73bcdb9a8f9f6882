namespace TorusRider.Engine.Storage;

/// <summary>
/// One object of an MS-NRBF object graph: its class name, the library that defines the class (null for the
/// runtime's own core library) and its members in order. A member value is a bool, byte, sbyte, char, short,
/// ushort, int, uint, long, ulong, float or double, a string (null for none), a nested <see cref="NrbfObject"/>, or a
/// one-dimensional <see cref="NrbfArray"/> of objects (the backing array of a list).
/// </summary>
public sealed class NrbfObject
{
    readonly List<KeyValuePair<string, object?>> members = new();

    public NrbfObject(string className, string? libraryName, bool isValueType = false)
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("An NRBF class needs a name", nameof(className));
        ClassName = className;
        LibraryName = libraryName;
        IsValueType = isValueType;
    }

    public string ClassName { get; }
    public string? LibraryName { get; }
    /// <summary>Value types (structs, enums) are written inline where they are used; other objects by reference.</summary>
    public bool IsValueType { get; }
    public IReadOnlyList<KeyValuePair<string, object?>> Members => members;

    public NrbfObject Add(string name, object? value)
    {
        if (members.Exists(m => m.Key == name)) throw new ArgumentException($"The member \"{name}\" is there already", nameof(name));
        if (value is not (null or bool or byte or sbyte or char or short or ushort or int or uint or long or ulong or float or double or string or NrbfObject or NrbfArray))
            throw new ArgumentException($"The member \"{name}\" has a value of type {value.GetType().Name}, which this writer does not handle", nameof(value));
        members.Add(new(name, value));
        return this;
    }

    /// <summary>An enumeration value as the runtime writes it: an object of the enum type with one member "value__".</summary>
    public static NrbfObject Enum(string enumTypeName, string? libraryName, int value) =>
        new NrbfObject(enumTypeName, libraryName, isValueType: true).Add("value__", value);

    public bool TryGet(string name, out object? value)
    {
        foreach (var m in members)
            if (m.Key == name) { value = m.Value; return true; }
        value = null;
        return false;
    }
}

/// <summary>
/// A one-dimensional array of objects of one class (null entries allowed), as a list's backing array is stored: the
/// element class and its library (null for the core library), then the entries.
/// </summary>
public sealed class NrbfArray
{
    public NrbfArray(string elementClassName, string? elementLibraryName, IEnumerable<NrbfObject?> items)
    {
        if (string.IsNullOrEmpty(elementClassName)) throw new ArgumentException("An NRBF array needs an element class", nameof(elementClassName));
        ElementClassName = elementClassName;
        ElementLibraryName = elementLibraryName;
        Items = items.ToArray();
        foreach (NrbfObject? o in Items)
            if (o is { IsValueType: true }) throw new ArgumentException("Arrays of value types are not handled", nameof(items));
    }

    public string ElementClassName { get; }
    public string? ElementLibraryName { get; }
    public IReadOnlyList<NrbfObject?> Items { get; }
}
