/*
 * Maps layer names to the indexes 0 … 31 through one static table and packs sets of layers into an
 * int with one bit per layer. A name set later shows in later lookups, while masks already built
 * hold only bits and do not change.
 */
namespace TorusRider.Engine.Core;

/// <summary>The 32 named layers and masks over them.</summary>
public struct LayerMask
{
    public int Value;

    public LayerMask(int value) { Value = value; }

    /// <summary>
    /// This and IgnoreRaycast are layer indexes; the two constants after them are masks, so they
    /// cannot be swapped without a shift.
    /// </summary>
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;

    static readonly string[] names = CreateDefaultNames();

    static string[] CreateDefaultNames()
    {
        var n = new string[32];
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        // Unnamed layers hold "" rather than null, which lets NameToLayer read the length without
        // a check.
        for (int i = 0; i < 32; i++) n[i] ??= "";
        return n;
    }

    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name;
    }

    /// <summary>The layer's index, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        // An empty name matches nothing, and of two layers with the same name the lower index
        // wins.
        for (int i = 0; i < 32; i++) if (names[i].Length > 0 && names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";

    /// <summary>
    /// Unknown names are skipped without an error. "Default" and "UI" are layers 0 and 5, giving 1
    /// | 32 = 33.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (string n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}
