/*
 * Turns the two save records into bytes and back. Serialize picks a member list by the record's
 * runtime type, builds an object graph and hands it to NrbfWriter. Deserialize takes the opposite
 * path through NrbfReader, checks the library, then the class name, and pulls each member out by
 * name through Member, with ControlMethod unwrapping the nested enum object. Both directions take
 * their names from nameof, so renaming a record class or field changes the stored format and
 * existing saves stop loading.
 */
using System.Runtime.Serialization;

namespace TorusRider.Game.Persistence;

/// <summary>
/// The two save records as MS-NRBF object graphs: classes without namespace from the game's library, members in
/// declaration order, the control method as an object of the enum type nested in the game manager.
/// </summary>
internal static class SaveRecordFormat
{
    const string Library = SaveDataSettings.LibraryName;
    /// <summary>
    /// Gives "GameManager+ControlMethods", with the plus sign .NET puts between an outer and a
    /// nested type. Serialize writes this name and ControlMethod compares against it.
    /// </summary>
    internal const string ControlMethodsTypeName = nameof(GameManager) + "+" + nameof(GameManager.ControlMethods);
    /// <summary>
    /// The name .NET gives the field that holds an enum's number; ControlMethod looks the stored
    /// value up under it.
    /// </summary>
    const string EnumValueMember = "value__";

    /// <summary>The whole serializer buffer: the graph and the zero bytes up to its capacity.</summary>
    public static byte[] Serialize(object? record)
    {
        // Type patterns do not match null, so a null record reaches its own arm and fails there. A
        // field added to a store has to be listed here and in Deserialize; records stored before
        // that lack the member and are then refused by Member.
        NrbfObject graph = record switch
        {
            SettingsStore s => new NrbfObject(nameof(SettingsStore), Library)
                .Add(nameof(s.SoundEnabled), s.SoundEnabled)
                .Add(nameof(s.MusicEnabled), s.MusicEnabled)
                .Add(nameof(s.ControlMethod), NrbfObject.Enum(ControlMethodsTypeName, Library, (int)s.ControlMethod))
                .Add(nameof(s.IsRightHanded), s.IsRightHanded),
            AnalyticsStore a => new NrbfObject(nameof(AnalyticsStore), Library)
                .Add(nameof(a.TotalPlays), a.TotalPlays)
                .Add(nameof(a.TotalPlayTime), a.TotalPlayTime)
                .Add(nameof(a.TotalLaunches), a.TotalLaunches)
                .Add(nameof(a.TotalCompleted), a.TotalCompleted)
                .Add(nameof(a.TotalFailed), a.TotalFailed)
                .Add(nameof(a.TotalSkipped), a.TotalSkipped)
                .Add(nameof(a.TotalRetries), a.TotalRetries)
                .Add(nameof(a.LastSelectedVehicleID), a.LastSelectedVehicleID)
                .Add(nameof(a.TotalLevelsUnlocked), a.TotalLevelsUnlocked)
                .Add(nameof(a.HasSeenIntroTutorial), a.HasSeenIntroTutorial)
                .Add(nameof(a.HasSelectedControls), a.HasSelectedControls),
            null => throw new SerializationException("There is no record to serialize"),
            _ => throw new SerializationException($"Type '{record.GetType().FullName}' is not a save record"),
        };
        return NrbfWriter.Write(graph, out _);
    }

    /// <summary>Reads a record; anything that is not one of ours, whole, fails with a <see cref="SerializationException"/>.</summary>
    public static object Deserialize(byte[] bytes)
    {
        NrbfObject o = NrbfReader.Read(bytes);
        // Checked before the class name, so a class of the same name from elsewhere is refused.
        // The comparison covers the full string, version included: changing LibraryName makes
        // stored records unreadable.
        if (o.LibraryName != Library)
            throw new SerializationException($"The record's class {o.ClassName} comes from the library \"{o.LibraryName}\", not from \"{Library}\"");
        switch (o.ClassName)
        {
            case nameof(SettingsStore):
                // Each constructor default is overwritten from the record; a missing member throws
                // instead of leaving its default behind.
                var s = new SettingsStore
                {
                    SoundEnabled = Member<bool>(o, nameof(SettingsStore.SoundEnabled)),
                    MusicEnabled = Member<bool>(o, nameof(SettingsStore.MusicEnabled)),
                    ControlMethod = ControlMethod(Member<NrbfObject>(o, nameof(SettingsStore.ControlMethod))),
                };
                s.IsRightHanded = Member<bool>(o, nameof(SettingsStore.IsRightHanded));
                return s;
            case nameof(AnalyticsStore):
                return new AnalyticsStore
                {
                    TotalPlays = Member<int>(o, nameof(AnalyticsStore.TotalPlays)),
                    TotalPlayTime = Member<float>(o, nameof(AnalyticsStore.TotalPlayTime)),
                    TotalLaunches = Member<int>(o, nameof(AnalyticsStore.TotalLaunches)),
                    TotalCompleted = Member<int>(o, nameof(AnalyticsStore.TotalCompleted)),
                    TotalFailed = Member<int>(o, nameof(AnalyticsStore.TotalFailed)),
                    TotalSkipped = Member<int>(o, nameof(AnalyticsStore.TotalSkipped)),
                    TotalRetries = Member<int>(o, nameof(AnalyticsStore.TotalRetries)),
                    LastSelectedVehicleID = Member<int>(o, nameof(AnalyticsStore.LastSelectedVehicleID)),
                    TotalLevelsUnlocked = Member<int>(o, nameof(AnalyticsStore.TotalLevelsUnlocked)),
                    HasSeenIntroTutorial = Member<bool>(o, nameof(AnalyticsStore.HasSeenIntroTutorial)),
                    HasSelectedControls = Member<bool>(o, nameof(AnalyticsStore.HasSelectedControls)),
                };
            default:
                throw new SerializationException($"Unable to find a save record class named '{o.ClassName}'");
        }
    }

    static GameManager.ControlMethods ControlMethod(NrbfObject e)
    {
        if (e.ClassName != ControlMethodsTypeName || e.LibraryName != Library)
            throw new SerializationException($"The control method is a {e.ClassName} from \"{e.LibraryName}\", not a {ControlMethodsTypeName}");
        // The cast accepts any int, defined or not, so the check after it is what keeps an unknown
        // number out of the settings.
        var value = (GameManager.ControlMethods)Member<int>(e, EnumValueMember);
        if (!Enum.IsDefined(value)) throw new SerializationException($"{(int)value} is not a control method");
        return value;
    }

    /// <summary>
    /// Matches the exact boxed type with no numeric conversion: a TotalPlayTime stored as the int
    /// 12 is refused, since an int is not a float. A null value fails as well.
    /// </summary>
    static T Member<T>(NrbfObject o, string name)
    {
        if (!o.TryGet(name, out object? value)) throw new SerializationException($"Member '{name}' was not found in the stored {o.ClassName}");
        if (value is not T typed)
            throw new SerializationException($"Member '{name}' of the stored {o.ClassName} holds {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
        return typed;
    }
}
