namespace TorusRider.Engine.Core;

/// <summary>Orders a component type's Awake, Start and per-frame calls against others (lower first; default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
