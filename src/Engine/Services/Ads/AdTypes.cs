namespace TorusRider.Engine.Services.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner size in density-independent pixels, or the smart banner that spans the screen's width.</summary>
public sealed class AdSize : IEquatable<AdSize>
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize SmartBanner = new(0, 0, smart: true);

    public int Width { get; }
    public int Height { get; }
    public bool IsSmartBanner { get; }

    public AdSize(int width, int height) : this(width, height, false) { }

    AdSize(int width, int height, bool smart)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        IsSmartBanner = smart;
    }

    /// <summary>Size in density-independent pixels on a screen of the given size (also in dp).</summary>
    public (float Width, float Height) SizeInDp(float screenWidthDp, float screenHeightDp)
    {
        if (!IsSmartBanner) return (Width, Height);
        // The smart banner's height follows the screen height, as on phones and tablets.
        float h = screenHeightDp <= 400f ? 32f : screenHeightDp <= 720f ? 50f : 90f;
        return (screenWidthDp, h);
    }

    public bool Equals(AdSize? other) => other is not null && IsSmartBanner == other.IsSmartBanner && (IsSmartBanner || (Width == other.Width && Height == other.Height));
    public override bool Equals(object? obj) => Equals(obj as AdSize);
    public override int GetHashCode() => IsSmartBanner ? -1 : HashCode.Combine(Width, Height);
    public static bool operator ==(AdSize? a, AdSize? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(AdSize? a, AdSize? b) => !(a == b);
    public override string ToString() => IsSmartBanner ? "SmartBanner" : $"{Width}x{Height}";
}

/// <summary>What an advert load asks for: test devices and the child-directed treatment tag.</summary>
public sealed class AdRequest
{
    /// <summary>The test-device name of an emulator (the desktop counts as one).</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    public IReadOnlyList<string> TestDevices { get; }
    /// <summary>Null when the request says nothing about it.</summary>
    public bool? TagForChildDirectedTreatment { get; }

    AdRequest(List<string> devices, bool? childDirected)
    {
        TestDevices = devices.AsReadOnly();
        TagForChildDirectedTreatment = childDirected;
    }

    public sealed class Builder
    {
        readonly List<string> devices = new();
        bool? childDirected;

        public Builder AddTestDevice(string deviceId)
        {
            if (!string.IsNullOrWhiteSpace(deviceId) && !devices.Contains(deviceId)) devices.Add(deviceId);
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool tag)
        {
            childDirected = tag;
            return this;
        }

        public AdRequest Build() => new(new List<string>(devices), childDirected);
    }
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
