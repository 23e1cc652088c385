namespace Kerbside.Engine.Animation;

/// <summary>
/// Says which animator flags a script sets through this field, so that <c>kerbside validate</c>
/// can check that whatever the scene wires there has an <see cref="Animator"/> with a clip for
/// each of them. The field holds an <see cref="Animator"/>, a scene object carrying one, or an
/// array of either.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class AnimatorFlagsAttribute(params string[] flags) : Attribute
{
    public IReadOnlyList<string> Flags { get; } = flags;
}
