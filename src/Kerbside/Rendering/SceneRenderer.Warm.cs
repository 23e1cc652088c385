using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>Work a scene's first frame would do, done ahead of it behind the loading screen.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Merges and uploads the static batches of <paramref name="scene"/> before its first frame, as
    /// that frame's collect pass would (same walk, same order). Start-up calls it on the main thread
    /// while the physics attaches the scene's colliders on a worker; it only reads the scene.
    /// Whatever the first steps change (a start that hides or moves a prop) the first frame's own
    /// check takes out of its batch as it would at any later frame.
    /// </summary>
    internal void PrepareStatic(Scene scene)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!ReferenceEquals(scene, current))
        {
            SwitchScene(scene);
        }

        StartWalk(scene);
        while (NextActive() is { } o)
        {
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is MeshRenderer { IsLive: true } r && !batcher.IsClaimed(r) && batcher.CanMerge(r))
                {
                    batcher.Offer(r);
                }
            }
        }

        batcher.Validate(scene);
        batcher.Flush();
    }
}
