namespace TorusRider.Game.Persistence;

/// <summary>Build settings of the save-data store.</summary>
public static class SaveDataSettings
{
    /// <summary>The scrambling key: 14 UTF-16 characters, one of them (the pound sign) beyond ASCII. Records stored under another key do not load.</summary>
    public const string EncryptionKey = "Tr£ckWheel#42z";

    /// <summary>From this text length on only every n-th character is scrambled.</summary>
    public const int IterationLimit = 500;

    /// <summary>The library named in stored records; records naming another library do not load.</summary>
    public const string LibraryName = "TorusRider.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Execution order of the store: it loads the records in its start step, which must run before the start step
    /// of every component that reads them (the game manager's above all), so anything reading them orders after this.
    /// </summary>
    public const int LoadOrder = -1000;
}
