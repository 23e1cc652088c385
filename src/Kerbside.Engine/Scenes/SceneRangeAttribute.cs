namespace Kerbside.Engine.Scenes;

/// <summary>The values a scene file may give a number field (each component of a vector, each item
/// of a list), checked while loading so that a generator never sees a size or count it cannot
/// build in bounded time and memory.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
