using System.Buffers.Binary;

namespace Kerbside.Desktop;

/// <summary>
/// The game's sound effects, made from oscillators and noise so no audio asset is needed. Pure
/// code: every clip is the same samples on every run (fixed noise seeds), so it can be tested
/// without a sound device. Samples are mono floats in -1..1.
/// </summary>
public static class SoundSynth
{
    /// <summary>Clip names that start with this are generated rather than read from a file.</summary>
    public const string Prefix = "synth:";

    public const int SampleRate = 22050;

    /// <summary>Every generated clip name, without the prefix.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["horn", "engine", "crash", "rain", "wind", "aircraft", "door", "fuel", "wash", "complete", "fail", "click", "city"];

    /// <summary>The samples of a clip ("horn" or "synth:horn"), or null for a name we do not make.</summary>
    public static float[]? Generate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.StartsWith(Prefix, StringComparison.Ordinal))
        {
            name = name[Prefix.Length..];
        }

        return name switch
        {
            "horn" => Horn(),
            "engine" => Engine(),
            "crash" => Crash(),
            "rain" => Rain(),
            "wind" => Wind(),
            "aircraft" => Aircraft(),
            "door" => Door(),
            "fuel" => Fuel(),
            "wash" => Wash(),
            "complete" => Complete(),
            "fail" => Fail(),
            "click" => Click(),
            "city" => City(),
            _ => null,
        };
    }

    /// <summary>A complete 16-bit mono PCM WAV file holding the samples (clipped to -1..1).</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        const int headerSize = 44;
        int dataSize = samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + (2 * i))..], (short)MathF.Round(s * short.MaxValue));
        }

        return bytes;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Time(int i) => i / (float)SampleRate;

    /// <summary>Attack-hold-release envelope over a clip of <paramref name="length"/> seconds.</summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack)
        {
            return t / attack;
        }

        float untilEnd = length - t;
        return untilEnd < release ? Math.Max(0f, untilEnd / release) : 1f;
    }

    private static float Square(float phase) => phase % 1f < 0.5f ? 1f : -1f;

    private static float Saw(float phase) => (2f * (phase % 1f)) - 1f;

    private static float Sine(float phase) => MathF.Sin(2f * MathF.PI * phase);

    /// <summary>Two detuned square waves a minor third apart, like a bus's twin-tone horn.</summary>
    private static float[] Horn()
    {
        var b = Buffer(0.6f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float tone = (Square(t * 311f) + Square(t * 370f) + (0.5f * Saw(t * 622f))) / 2.5f;
            b[i] = 0.45f * tone * Envelope(t, 0.6f, 0.01f, 0.08f);
        }

        return b;
    }

    /// <summary>A one-second diesel idle; whole cycles of every partial so the loop has no click.</summary>
    private static float[] Engine()
    {
        var b = Buffer(1f);
        var noise = new Noise(7);
        float low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float firing = Saw(t * 36f) * (0.6f + (0.4f * Sine(t * 4f)));
            low += 0.05f * (noise.Next() - low);
            b[i] = 0.35f * ((0.7f * firing) + (0.3f * Sine(t * 72f)) + (0.6f * low));
        }

        return b;
    }

    /// <summary>A burst of noise falling through a low-pass, with a thump under it.</summary>
    private static float[] Crash()
    {
        var b = Buffer(0.9f);
        var noise = new Noise(11);
        float filtered = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float cutoff = 0.9f * MathF.Exp(-t * 4f) + 0.05f;
            filtered += cutoff * (noise.Next() - filtered);
            float thump = Sine(t * (80f - (40f * t))) * MathF.Exp(-t * 10f);
            b[i] = 0.8f * ((0.7f * filtered) + (0.6f * thump)) * MathF.Exp(-t * 3f);
        }

        return b;
    }

    /// <summary>Soft hiss with random drops; loops.</summary>
    private static float[] Rain()
    {
        var b = Buffer(2f);
        var noise = new Noise(13);
        float filtered = 0;
        for (int i = 0; i < b.Length; i++)
        {
            filtered += 0.35f * (noise.Next() - filtered);
            float drop = noise.Next() > 0.9985f ? 0.8f : 0f;
            b[i] = (0.25f * filtered) + (drop * noise.Next());
        }

        return b;
    }

    /// <summary>Low-passed noise whose loudness swells twice a loop.</summary>
    private static float[] Wind()
    {
        var b = Buffer(3f);
        var noise = new Noise(17);
        float filtered = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            filtered += 0.02f * (noise.Next() - filtered);
            b[i] = 2.2f * filtered * (0.6f + (0.4f * Sine(t / 1.5f)));
        }

        return b;
    }

    /// <summary>Streets a block away: the rumble of traffic, an engine drone that comes and goes,
    /// and a short double horn far off once a loop.</summary>
    private static float[] City()
    {
        var b = Buffer(4f);
        var noise = new Noise(29);
        float rumble = 0, hiss = 0;
        float drone = 0, horn = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            rumble += 0.012f * (n - rumble);
            hiss += 0.2f * (n - hiss);
            drone += (58f + (6f * Sine(t / 4f))) / SampleRate;
            horn += 415f / SampleRate;
            float beep = t is > 2.6f and < 2.75f or > 2.85f and < 3.05f ? 0.05f : 0f;
            float pass = 0.5f + (0.5f * Sine((t / 4f) + 0.25f));
            b[i] = (2.4f * rumble) + (0.03f * hiss) + (0.05f * pass * Saw(drone)) + (beep * Square(horn));
        }

        return b;
    }

    /// <summary>A distant jet: rumble plus a whine that rises and falls over the clip.</summary>
    private static float[] Aircraft()
    {
        var b = Buffer(4f);
        var noise = new Noise(19);
        float filtered = 0;
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            filtered += 0.04f * (noise.Next() - filtered);
            phase += (900f + (300f * MathF.Sin(MathF.PI * t / 4f))) / SampleRate;
            float swell = MathF.Sin(MathF.PI * t / 4f);
            b[i] = swell * ((1.5f * filtered) + (0.08f * Sine(phase)));
        }

        return b;
    }

    /// <summary>A pneumatic hiss and a clunk as the doors close.</summary>
    private static float[] Door()
    {
        var b = Buffer(0.7f);
        var noise = new Noise(23);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float hiss = noise.Next() * Envelope(t, 0.5f, 0.02f, 0.3f) * (t < 0.5f ? 1f : 0f);
            float clunkT = t - 0.5f;
            float clunk = clunkT > 0 ? Sine(clunkT * 120f) * MathF.Exp(-clunkT * 30f) : 0f;
            b[i] = (0.3f * hiss) + (0.7f * clunk);
        }

        return b;
    }

    /// <summary>Liquid gurgle: band-limited noise with a wobbling level; loops.</summary>
    private static float[] Fuel()
    {
        var b = Buffer(1f);
        var noise = new Noise(29);
        float low = 0, lower = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            low += 0.2f * (noise.Next() - low);
            lower += 0.02f * (low - lower);
            b[i] = 1.2f * (low - lower) * (0.7f + (0.3f * Sine(t * 6f)));
        }

        return b;
    }

    /// <summary>Spray noise with the brushes' slow beat; loops.</summary>
    private static float[] Wash()
    {
        var b = Buffer(2f);
        var noise = new Noise(31);
        float filtered = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            filtered += 0.5f * (noise.Next() - filtered);
            b[i] = 0.3f * filtered * (0.65f + (0.35f * Sine(t * 2f)));
        }

        return b;
    }

    /// <summary>A rising major arpeggio.</summary>
    private static float[] Complete() => Notes([523.25f, 659.25f, 783.99f, 1046.5f], 0.14f, 0.45f);

    /// <summary>A falling pair of low notes.</summary>
    private static float[] Fail() => Notes([392f, 311.13f, 233.08f], 0.22f, 0.4f);

    private static float[] Click()
    {
        var b = Buffer(0.05f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            b[i] = 0.6f * Sine(t * 1800f) * MathF.Exp(-t * 120f);
        }

        return b;
    }

    private static float[] Notes(float[] frequencies, float noteSeconds, float tail)
    {
        float length = (frequencies.Length * noteSeconds) + tail;
        var b = Buffer(length);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            int n = Math.Min(frequencies.Length - 1, (int)(t / noteSeconds));
            float local = t - (n * noteSeconds);
            float f = frequencies[n];
            float tone = Sine(t * f) + (0.3f * Sine(t * f * 2f));
            b[i] = 0.4f * tone * MathF.Exp(-local * 5f) * Envelope(t, length, 0.005f, 0.1f);
        }

        return b;
    }

    /// <summary>Small fixed-seed noise source so clips come out the same every run.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u;

        /// <summary>Uniform in -1..1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
