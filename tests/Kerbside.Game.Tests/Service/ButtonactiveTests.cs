/*
 * Presses the pick-up button by calling `Move` and checks three things: the sounds played, the
 * walkers sent off, and `Counter`. `Rig` sets the static level, builds a world and fills the
 * component's public fields by reflection, naming each sound and object after its field. The tests
 * can therefore compare plain field names. Time is then stepped past the twenty-second delay to
 * see the drop announced.
 */
using System.Reflection;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Service;

[Collection("ProcessWide")]
public class ButtonactiveTests
{
    /// <summary>
    /// `Sent` and `Walking` filter this list, so their results come in this order and the expected
    /// strings in the tests must follow it.
    /// </summary>
    private static readonly string[] Walkers = ["child1", "child2", "child3", "child5", "doctor1", "doctor2", "doctor3", "doctor4", "police1", "police2", "police3", "police4", "banker1", "banker2"];

    private sealed class Rig
    {
        public Rig(int level)
        {
            // Set before the component exists, so it finds the right level however early it reads
            // it.
            Levels.levelnum = level;
            World = new TestWorld();
            var holder = World.Create("pickbutton");
            B = holder.AddComponent<Buttonactive>();
            // A field is taken to be either a sound or a walker object. One of a third type would
            // make `SetValue` throw and every test here fail in the constructor.
            foreach (var f in typeof(Buttonactive).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.FieldType == typeof(Sound))
                {
                    f.SetValue(B, World.Sound(holder, f.Name));
                }
                else
                {
                    var w = World.Create(f.Name);
                    w.AddComponent<Animator>();
                    // Starts disabled, so an enabled mover later means that the press sent this
                    // walker.
                    w.AddComponent<PathMover>().Enabled = false;
                    f.SetValue(B, w);
                }
            }

            World.Frames(1);
        }

        public TestWorld World { get; }

        public Buttonactive B { get; }

        public SceneObject Walker(string name) => (SceneObject)typeof(Buttonactive).GetField(name)!.GetValue(B)!;

        public string[] Sent() => [.. Walkers.Where(n => Walker(n).GetComponent<PathMover>()!.Enabled)];

        public string[] Walking() => [.. Walkers.Where(n => Walker(n).GetComponent<Animator>()!.GetBool("walk"))];
    }

    /// <summary>
    /// Levels ten apart expect the same outcome. Sound names are the component's field names letter
    /// for letter, so their spelling must match the fields.
    /// </summary>
    [Theory]
    [InlineData(2, "pickchild", "child1 child2 child3 child5", "dropchild", 0)]
    [InlineData(12, "pickchild", "child1 child2 child3 child5", "dropchild", 0)]
    [InlineData(4, "pickdoctor", "doctor1 doctor2 doctor3 doctor4", "dropdoctot", 0)]
    [InlineData(14, "pickdoctor", "doctor1 doctor2 doctor3 doctor4", "dropdoctot", 0)]
    [InlineData(5, "pickprisoner", "police1 police2 police3 police4", "dropprisoner", 0)]
    [InlineData(15, "pickprisoner", "police1 police2 police3 police4", "dropprisoner", 0)]
    [InlineData(7, "pickbanker", "banker1 banker2", "dropbanker", 0)]
    [InlineData(17, "pickbanker", "banker1 banker2", "dropbanker", 0)]
    [InlineData(8, "pickchild", "child1 child2", "dropchildhome", 1)]
    [InlineData(18, "pickchild", "child1 child2", "dropchildhome", 1)]
    [InlineData(9, "pickprisoner", "police1 police2", "dropprisonhome", 1)]
    [InlineData(19, "pickprisoner", "police1 police2", "dropprisonhome", 1)]
    public void A_press_sends_the_level_group_and_announces_its_drop_twenty_seconds_later(int level, string pickSound, string walkers, string dropSound, int aAfter)
    {
        var rig = new Rig(level);

        rig.B.Move();

        Assert.Equal([pickSound], rig.World.Audio.Played);
        Assert.Equal(walkers.Split(' '), rig.Sent());
        Assert.Equal(walkers.Split(' '), rig.Walking());
        foreach (var n in walkers.Split(' '))
        {
            var mover = rig.Walker(n).GetComponent<PathMover>()!;
            Assert.True(mover.Reverse && mover.StartOnEnable && mover.MoveToPath);
            Assert.Equal(3, mover.StartWaypoint);
        }

        // Brackets the moment: the first step stops one margin short of 20 seconds, where only the
        // pick-up sound may have played. The second starts from there and ends one margin past it.
        rig.World.StepUntil(rig.World.Engine.Time.GameTime + 20 - Timeline.Margin);
        Assert.Single(rig.World.Audio.Played);
        rig.World.StepUntil(rig.World.Engine.Time.GameTime + (2 * Timeline.Margin));
        Assert.Equal([pickSound, dropSound], rig.World.Audio.Played);
        Assert.Equal(aAfter, rig.B.Counter);
        // The walk animation is over once the drop is announced.
        Assert.Empty(rig.Walking());
    }

    [Theory]
    [InlineData(8, "pickdoctor", "doctor1 doctor2", "dropdoctrhome")]
    [InlineData(18, "pickdoctor", "doctor1 doctor2", "dropdoctrhome")]
    [InlineData(9, "pickbanker", "banker1 banker2", "dropbnkrhome")]
    [InlineData(19, "pickbanker", "banker1 banker2", "dropbnkrhome")]
    public void After_the_first_group_s_announcement_a_press_sends_the_second_group(int level, string pickSound, string walkers, string dropSound)
    {
        var rig = new Rig(level);
        // Stands for a first group already announced, without playing through its twenty seconds.
        rig.B.Counter = 1;

        rig.B.Move();
        Assert.Equal(walkers.Split(' '), rig.Sent());
        rig.World.AdvanceWorld(20.1f);

        Assert.Equal([pickSound, dropSound], rig.World.Audio.Played);
        Assert.Equal(1, rig.B.Counter);
    }

    /// <summary>
    /// Presses at 0 and 5 s both find `Counter` at 0, so both send the children. At 20 s the first
    /// announcement plays `dropchildhome` and `Counter` becomes 1; at 25 s the second finds it at 1
    /// and plays `dropdoctrhome`, although no doctor was sent.
    /// </summary>
    [Fact]
    public void A_second_press_within_twenty_seconds_in_level_8_sends_the_children_again()
    {
        var rig = new Rig(8);

        rig.B.Move();
        rig.World.AdvanceWorld(5);
        rig.B.Move();
        rig.World.AdvanceWorld(20.1f);

        Assert.Equal(["pickchild", "pickchild", "dropchildhome", "dropdoctrhome"], rig.World.Audio.Played);
        Assert.Equal(["child1", "child2"], rig.Sent());
        Assert.Equal(1, rig.B.Counter);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(20)]
    public void A_press_in_a_level_without_a_pick_up_does_nothing(int level)
    {
        var rig = new Rig(level);

        rig.B.Move();

        Assert.Empty(rig.World.Audio.Played);
        Assert.Empty(rig.Sent());
        // No sequence may be left waiting either, since it could still announce a drop later.
        Assert.Empty(rig.World.Scene.Sequences.Running);
    }
}
