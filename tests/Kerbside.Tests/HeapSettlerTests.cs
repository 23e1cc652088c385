/*
 * Checks when HeapSettler collects by feeding it scene numbers by hand and reading its Collections
 * count. A frame is AfterStep followed by AfterFrame, and SceneBuilt, where used, comes before the
 * first step.
 */
using Kerbside.Desktop;

namespace Kerbside.Tests;

public class HeapSettlerTests
{
    [Fact]
    public void Collects_when_a_scene_arrives_and_after_its_second_frame_and_never_in_a_steady_scene()
    {
        var settler = new HeapSettler();
        int[] afterEachFrame = new int[6];
        for (int frame = 0; frame < afterEachFrame.Length; frame++)
        {
            settler.AfterStep(frame < 3 ? 1 : 2); // the second scene arrives on frame 3
            settler.AfterFrame();
            afterEachFrame[frame] = settler.Collections;
        }

        // Scene 1 arrives on frame 0 (1) and has its second frame (2); frame 2 adds nothing. Scene
        // 2 does the same on frames 3 and 4 (3, 4), and frame 5 is steady.
        Assert.Equal([1, 2, 2, 3, 4, 4], afterEachFrame);
        for (int frame = 0; frame < 100; frame++)
        {
            settler.AfterStep(2);
            settler.AfterFrame();
        }

        Assert.Equal(4, settler.Collections);
    }

    [Fact]
    public void A_scene_settled_when_built_is_not_settled_again_by_its_first_step()
    {
        var settler = new HeapSettler();
        settler.SceneBuilt(1);
        int[] afterEachFrame = new int[4];
        for (int frame = 0; frame < afterEachFrame.Length; frame++)
        {
            settler.AfterStep(1);
            settler.AfterFrame();
            afterEachFrame[frame] = settler.Collections;
        }

        // The 1 comes from SceneBuilt, so the first frame adds nothing; the second frame still
        // collects.
        Assert.Equal([1, 2, 2, 2], afterEachFrame);
    }

    [Fact]
    public void A_scene_that_arrives_mid_run_has_the_renderer_let_go_of_the_last_one_before_the_collection()
    {
        var engine = new Kerbside.Engine.Core.GameEngine();
        var settler = new HeapSettler();
        var renderer = new LettingGo(settler);
        settler.SceneBuilt(1);
        settler.AfterStep(1, engine, renderer);
        Assert.Empty(renderer.CollectionsSeen);

        settler.AfterStep(2, engine, renderer);
        settler.AfterStep(2, engine, renderer);
        // LetGo records the count at the moment it is called: 1 is SceneBuilt's collection, and 2
        // would mean the new scene's collection had already run.
        Assert.Equal([1], renderer.CollectionsSeen); // once, and before its own collection
        Assert.Equal(2, settler.Collections);
    }

    private sealed class LettingGo(HeapSettler settler) : IFrameRenderer
    {
        public List<int> CollectionsSeen { get; } = [];

        public void Draw(Kerbside.Engine.Core.GameEngine engine)
        {
        }

        public void LetGo(Kerbside.Engine.Core.GameEngine engine) => CollectionsSeen.Add(settler.Collections);
    }
}
