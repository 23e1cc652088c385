namespace Kerbside.Engine.Scenes;

/// <summary>Another name a scene file may use for a field or property (for example "when" for
/// <c>AnimationClip.WhenValue</c>), matched like the member's own name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class SceneNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
