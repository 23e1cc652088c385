/*
 * Checks what a Sound component passes on to the audio backend when it is played, stopped,
 * activated or destroyed, and how the master volume is limited. The test backend keeps lists of
 * the clips played and stopped, so repeated calls show up as repeated entries. Each test builds
 * its own world, which keeps those lists separate.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Audio;

public class SoundTests
{
    [Fact]
    public void Play_and_stop_reach_the_backend()
    {
        var world = new TestWorld();
        var horn = world.Create("car").AddComponent<Sound>();
        horn.Clip = "horn";
        horn.Loop = true;

        horn.Play();
        Assert.True(horn.IsPlaying);
        // Playing again while the horn sounds stops the first voice and starts a second. With the
        // final Stop that makes two entries in both lists.
        horn.Play();
        horn.Stop();

        Assert.Equal(["horn", "horn"], world.Audio.Played);
        Assert.Equal(["horn", "horn"], world.Audio.Stopped);
        Assert.False(horn.IsPlaying);
    }

    [Fact]
    public void Play_on_start_plays_once_when_the_object_first_goes_live()
    {
        var world = new TestWorld();
        // The object starts inactive so that the settings can be made before it goes live for the
        // first time.
        var ambience = world.Create("ambience", active: false).AddComponent<Sound>();
        ambience.Clip = "city";
        ambience.PlayOnStart = true;
        Assert.Empty(world.Audio.Played);

        ambience.Object.SetActive(true);
        // Going dormant and live again must not replay the clip, so the list still holds one
        // entry.
        ambience.Object.SetActive(false);
        ambience.Object.SetActive(true);

        Assert.Equal(["city"], world.Audio.Played);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end: -1 gives 0 and 3 gives 1. NaN needs its own
    /// handling because an ordinary clamp lets it through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Master_volume_clamps_and_reaches_the_backend(float set, float expected)
    {
        var world = new TestWorld();

        world.Engine.Audio.MasterVolume = set;

        Assert.Equal(expected, world.Engine.Audio.MasterVolume);
        Assert.Equal(expected, world.Audio.LastMasterVolume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_objects_sound_stops_at_the_end_of_the_frame(bool destroyParent)
    {
        var world = new TestWorld();
        var zone = world.Create("zone");
        var plane = world.Create("plane", zone).AddComponent<Sound>();
        plane.Clip = "planesound1";
        plane.Loop = true;
        plane.Play();

        (destroyParent ? zone : plane.Object).Destroy();
        // Destroy waits for the end of the frame, so the sound is still playing until the next
        // frame has run.
        Assert.True(plane.IsPlaying);
        world.Frames(1);

        Assert.Equal(["planesound1"], world.Audio.Stopped);
        Assert.False(world.Audio.IsPlaying(0));
    }
}
