/*
 * Drives the raylib audio backend through one session of good, missing and unknown clips, then
 * checks the returned handles and the log. The machine decides which branch runs: without sound
 * the backend must stay silent after one line, and with it each bad clip must be logged once.
 */
using Kerbside.Desktop;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

public class AudioBackendTests
{
    [Fact]
    public void Plays_or_runs_silent_without_throwing_and_warns_once_per_missing_clip()
    {
        using var sounds = new TempFolder();
        var sink = new MemoryLogSink();
        int horn, missingA, missingB, unknownSynth;
        bool silent;
        using (var audio = new RaylibAudioBackend(new DebugLog(sink), sounds.Path, SoundCards.WhyNoSound()))
        {
            silent = audio.IsSilent;
            audio.MasterVolume = 0.5f;
            horn = audio.Play("synth:horn", 0.8f, loop: false);
            missingA = audio.Play("nothere.wav", 1f, loop: true);
            missingB = audio.Play("nothere.wav", 1f, loop: false);
            unknownSynth = audio.Play("synth:banjo", 1f, loop: false);
            audio.Play("../escape.wav", 1f, loop: false);
            audio.Update();
            audio.Stop(horn);
            // This handle was not returned by the Play calls here; stopping it must do nothing
            // rather than throw.
            audio.Stop(12345);
            // On a silent machine horn is -1, so this also checks that a refused handle does not
            // count as playing.
            Assert.False(audio.IsPlaying(horn));
        }

        Assert.Equal(-1, missingA);
        Assert.Equal(-1, missingB);
        Assert.Equal(-1, unknownSynth);
        if (silent)
        {
            // This machine has no sound card: one line says so and nothing else is logged.
            Assert.Single(sink.Lines);
            Assert.StartsWith("audio: ", sink.Lines.Single(), StringComparison.Ordinal);
            Assert.Equal(-1, horn);
        }
        else
        {
            Assert.True(horn >= 0);
            Assert.Single(sink.Lines, l => l.Contains("nothere.wav", StringComparison.Ordinal));
            Assert.Single(sink.Lines, l => l.Contains("synth:banjo", StringComparison.Ordinal));
            Assert.Single(sink.Lines, l => l.Contains("escape.wav", StringComparison.Ordinal));
        }
    }
}
