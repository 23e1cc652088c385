/*
 * Checks how the audio system combines the volume settings and how long it offers a voice's
 * caption. The volume tests set levels on the engine's audio and read either the value the test
 * backend last received or the gain for a sound's kind. The caption test plays sounds and then
 * queries CaptionAt with chosen real times, so it need not run frames to move the clock.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Audio;

/// <summary>The player's volumes sit on top of the levels' master volume; captions follow the voice.</summary>
public class PlayerVolumeTests
{
    [Theory]
    [InlineData(1f, 0.8f, false, 0.8f)]
    [InlineData(0f, 0.8f, false, 0f)]
    [InlineData(1f, 0.8f, true, 0f)]
    [InlineData(1f, 1f, false, 1f)]
    public void The_backend_gets_the_levels_master_volume_times_the_players(float master, float player, bool muted, float expected)
    {
        var world = new TestWorld();
        var audio = world.Engine.Audio;

        audio.PlayerVolume = player;
        audio.Muted = muted;
        audio.MasterVolume = master;

        // The product is compared to four decimals because of float rounding: 1 times 0.8 gives
        // 0.8, and muting turns the same pair into 0.
        Assert.Equal(expected, world.Audio.LastMasterVolume, 4);

        // The levels keep writing 0 and 1 as before and read back what they wrote.
        Assert.Equal(master, audio.MasterVolume);
    }

    [Fact]
    public void A_voice_caption_shows_while_it_plays_and_long_enough_to_read()
    {
        var world = new TestWorld();
        var audio = world.Engine.Audio;
        // The caption is registered under the clip name. The horn has none, so starting it after
        // the voice must leave the voice's caption in place.
        audio.SetCaption("drop.wav", "Doors closing.");
        var prompt = world.Create("snd-drop").AddComponent<Sound>();
        prompt.Clip = "drop.wav";
        var horn = world.Create("snd-horn").AddComponent<Sound>();
        horn.Clip = "synth:horn";
        world.Frames(1);

        // No frame runs between this reading and the calls to Play, so the offsets below count
        // from the moment the voice starts.
        double t0 = world.Engine.Time.RealTime;
        prompt.Play();
        horn.Play();

        Assert.Equal("Doors closing.", audio.CaptionAt(t0 + 0.5));
        // Asking 0.1 s before and after MinCaptionSeconds pins down the moment at which the
        // caption ends.
        Assert.Equal("Doors closing.", audio.CaptionAt(t0 + AudioSystem.MinCaptionSeconds - 0.1));
        Assert.Null(audio.CaptionAt(t0 + AudioSystem.MinCaptionSeconds + 0.1));

        // A stopped voice takes its caption with it.
        prompt.Play();
        // 0.1 s lies well inside the minimum reading time, so a null here shows that Stop
        // overrides that minimum.
        prompt.Stop();
        Assert.Null(audio.CaptionAt(t0 + 0.1));
    }

    [Fact]
    public void Voices_and_ambience_follow_one_slider_and_effects_the_other()
    {
        var world = new TestWorld();
        var audio = world.Engine.Audio;
        // Sets no kind, so EffectiveKind has to come from the clip name alone.
        Sound Make(string clip)
        {
            var s = world.Create(clip).AddComponent<Sound>();
            s.Clip = clip;
            return s;
        }

        audio.VoiceVolume = 0.5f;
        audio.EffectsVolume = 0.25f;

        Assert.Equal(0.5f, audio.Gain(Make("pickchild1.wav").EffectiveKind));
        Assert.Equal(0.5f, audio.Gain(Make("synth:rain").EffectiveKind));
        Assert.Equal(0.25f, audio.Gain(Make("synth:crash").EffectiveKind));
    }
}
