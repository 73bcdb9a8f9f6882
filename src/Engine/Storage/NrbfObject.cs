namespace TorusRider.Engine;

/// <summary>
/// One object of an MS-NRBF object graph: its class name, the library that defines the class (null for the
/// runtime's own core library) and its members in order. A member value is a bool, byte, sbyte, char, short,
/// ushort, int, uint, long, ulong, float or double, a string (null for none), or a nested <see cref="NrbfObject"/>.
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
        if (value is not (null or bool or byte or sbyte or char or short or ushort or int or uint or long or ulong or float or double or string or NrbfObject))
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
