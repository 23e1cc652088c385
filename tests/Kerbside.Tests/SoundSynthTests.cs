/*
 * Checks the clips that SoundSynth generates and the WAV bytes made from samples. The first theory
 * runs for each name SoundSynth lists, so a new clip is covered without a change here. The WAV
 * test reads the header at its fixed byte offsets and then the samples after it.
 */
using System.Buffers.Binary;
using Kerbside.Desktop;

namespace Kerbside.Tests;

public class SoundSynthTests
{
    public static TheoryData<string> Clips => [.. SoundSynth.Names];

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_in_range_and_the_same_every_time(string name)
    {
        var samples = SoundSynth.Generate(SoundSynth.Prefix + name);

        Assert.NotNull(samples);
        // From a fiftieth of a second up to five seconds.
        Assert.InRange(samples.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 5);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:0.0000})");
        // This call leaves the prefix out, so it shows both that the prefix is optional and that a
        // second run gives equal samples.
        Assert.Equal(samples, SoundSynth.Generate(name));
    }

    [Theory]
    [InlineData("synth:banjo")]
    [InlineData("gotofuel.wav")]
    [InlineData("")]
    public void Unknown_names_give_nothing(string name) => Assert.Null(SoundSynth.Generate(name));

    [Fact]
    public void Wav_is_16_bit_mono_pcm_with_clipped_samples()
    {
        var wav = SoundSynth.ToWav([0f, 1f, -1f, 2f, -0.5f], 22050);
        var span = wav.AsSpan();

        // A 44-byte header, then five samples of two bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        // Bytes per second: 22050 samples of two bytes.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
        short[] samples = [.. Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i))))];
        // The scale is 32767 both ways, so -1 gives -32767. The 2 is clipped to full scale, and
        // -0.5 gives -16383.5, rounded to -16384.
        Assert.Equal([0, 32767, -32767, 32767, -16384], samples);
    }
}
