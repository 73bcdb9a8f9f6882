namespace TorusRider.Engine.Services.Analytics;

/// <summary>Names of tracker fields (the measurement protocol's parameters).</summary>
public static class AnalyticsFields
{
    public const string TrackingId = "&tid";
    public const string ClientId = "&cid";
    public const string UserId = "&uid";
    public const string AppName = "&an";
    public const string AppId = "&aid";
    public const string AppVersion = "&av";
    public const string ScreenName = "&cd";
    public const string Language = "&ul";
    public const string ScreenResolution = "&sr";

    /// <summary>The parameter a field name stands for: without the leading ampersand.</summary>
    internal static string Key(string name) => name.StartsWith('&') ? name[1..] : name;
}

/// <summary>A hit being put together; the tracker sends it only when <see cref="Validate"/> passes.</summary>
public abstract class HitBuilder
{
    internal abstract string HitType { get; }

    /// <summary>Null when the hit may be sent, else why not.</summary>
    public abstract string? Validate();

    internal abstract void AddFields(List<KeyValuePair<string, object>> into);
}

/// <summary>A screen view; it needs a screen name.</summary>
public sealed class ScreenViewHitBuilder : HitBuilder
{
    public string? ScreenName { get; private set; }

    public ScreenViewHitBuilder SetScreenName(string screenName) { ScreenName = screenName; return this; }

    internal override string HitType => "screenview";

    public override string? Validate() => string.IsNullOrEmpty(ScreenName) ? "a screen view needs a screen name" : null;

    internal override void AddFields(List<KeyValuePair<string, object>> into) => into.Add(new("cd", ScreenName!));
}

/// <summary>An event; it needs a category and an action, the label and value are optional.</summary>
public sealed class EventHitBuilder : HitBuilder
{
    public string? Category { get; private set; }
    public string? Action { get; private set; }
    public string? Label { get; private set; }
    public long? Value { get; private set; }

    public EventHitBuilder SetEventCategory(string category) { Category = category; return this; }
    public EventHitBuilder SetEventAction(string action) { Action = action; return this; }
    public EventHitBuilder SetEventLabel(string label) { Label = label; return this; }
    public EventHitBuilder SetEventValue(long value) { Value = value; return this; }

    internal override string HitType => "event";

    public override string? Validate()
    {
        if (string.IsNullOrEmpty(Category)) return "an event needs a category";
        if (string.IsNullOrEmpty(Action)) return "an event needs an action";
        if (Value < 0) return "an event value must not be negative";
        return null;
    }

    internal override void AddFields(List<KeyValuePair<string, object>> into)
    {
        into.Add(new("ec", Category!));
        into.Add(new("ea", Action!));
        if (Label != null) into.Add(new("el", Label));
        if (Value is long v) into.Add(new("ev", v));
    }
}

/// <summary>An exception report: an optional description and whether it was fatal.</summary>
public sealed class ExceptionHitBuilder : HitBuilder
{
    public string? Description { get; private set; }
    public bool Fatal { get; private set; }

    public ExceptionHitBuilder SetExceptionDescription(string description) { Description = description; return this; }
    public ExceptionHitBuilder SetFatal(bool fatal) { Fatal = fatal; return this; }

    internal override string HitType => "exception";

    public override string? Validate() => null;

    internal override void AddFields(List<KeyValuePair<string, object>> into)
    {
        if (Description != null) into.Add(new("exd", Description));
        into.Add(new("exf", Fatal));
    }
}
