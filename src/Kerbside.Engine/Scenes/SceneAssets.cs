using System.Reflection;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Scenes;

/// <summary>The names the running game can resolve: sound clips, textures and icons. The
/// desktop shell knows them (its synthesiser, sound folder and generated artwork).</summary>
public interface IAssetNames
{
    bool HasClip(string clip);

    bool HasTexture(string texture);

    bool HasIcon(string icon);
}

/// <summary>
/// Checks a built scene for names that would resolve to nothing when it runs: sound clips,
/// material textures, image icons, and animator flags that scripts set (declared with
/// <see cref="AnimatorFlagsAttribute"/>) on animators without a clip for them. Such a scene
/// loads and plays, only silent or still where it should not be, so the check runs in
/// <c>kerbside validate</c> rather than at load.
/// </summary>
public static class SceneAssets
{
    private static readonly Dictionary<Type, (MemberInfo Member, IReadOnlyList<string> Flags)[]> FlagMembers = [];

    /// <summary>Adds one problem per unresolved name to <paramref name="problems"/>.</summary>
    public static void Check(Scene scene, string file, IAssetNames? assets, List<SceneProblem> problems)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        void Report(SceneObject o, string field, string message)
        {
            if (reported.Add($"{o.Name}|{field}|{message}"))
            {
                problems.Add(new SceneProblem(file, 0, o.Name, field, message));
            }
        }

        foreach (var o in scene.Objects)
        {
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Sound { Clip.Length: > 0 } s when assets is not null && !assets.HasClip(s.Clip):
                        Report(o, "Sound.clip", $"no sound clip named \"{s.Clip}\"");
                        break;
                    case MeshRenderer { Material: { Texture.Length: > 0 } m } when assets is not null && !assets.HasTexture(m.Texture):
                        Report(o, "MeshRenderer.material", $"material '{m.Name}' names the texture \"{m.Texture}\", which does not exist");
                        break;
                    case Image { Sprite.Length: > 0 } img when assets is not null && !assets.HasIcon(img.Sprite):
                        Report(o, "Image.sprite", $"no icon named \"{img.Sprite}\"");
                        break;
                }

                CheckFlags(c, Report);
            }
        }
    }

    private static void CheckFlags(Component c, Action<SceneObject, string, string> report)
    {
        foreach (var (member, flags) in MembersOf(c.GetType()))
        {
            object? value = member is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)member).GetValue(c);
            string field = $"{c.GetType().Name}.{member.Name}";
            foreach (var target in Targets(value))
            {
                var animator = target as Animator ?? (target as SceneObject)?.GetComponent<Animator>();
                var holder = (target as Component)?.Object ?? (SceneObject)target;
                if (animator is null)
                {
                    report(c.Object, field, $"'{holder.Name}' has no animator for the flag(s) {string.Join(", ", flags.Select(n => $"\"{n}\""))}");
                    continue;
                }

                foreach (var flag in flags)
                {
                    if (!animator.Clips.Exists(clip => clip.Flag == flag))
                    {
                        report(c.Object, field, $"the animator on '{holder.Name}' has no clip for the flag \"{flag}\"");
                    }
                }
            }
        }
    }

    private static IEnumerable<object> Targets(object? value) => value switch
    {
        null => [],
        Animator or SceneObject => [value],
        System.Collections.IEnumerable many => many.Cast<object?>().Where(v => v is Animator or SceneObject).Cast<object>(),
        _ => [],
    };

    private static (MemberInfo Member, IReadOnlyList<string> Flags)[] MembersOf(Type type)
    {
        lock (FlagMembers)
        {
            if (!FlagMembers.TryGetValue(type, out var members))
            {
                const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                members = [.. type.GetFields(Any).Cast<MemberInfo>().Concat(type.GetProperties(Any))
                    .Select(m => (Member: m, Attribute: m.GetCustomAttribute<AnimatorFlagsAttribute>()))
                    .Where(p => p.Attribute is not null)
                    .Select(p => (p.Member, p.Attribute!.Flags))];
                FlagMembers[type] = members;
            }

            return members;
        }
    }
}
