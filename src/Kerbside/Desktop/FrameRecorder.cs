namespace Kerbside.Desktop;

/// <summary>
/// Frame figures of a windowed run: frame time, draw calls and triangles, as means per frame, and
/// the 99th percentile of frame time. Frames of the first second (uploads, the first batches,
/// the JIT) are left out. Call <see cref="Record"/> once per frame; nothing is allocated there.
/// </summary>
public sealed class FrameRecorder
{
    /// <summary>Real seconds at the start of a run that the figures leave out.</summary>
    public const double SettleSeconds = 1.0;

    // Frame times to the nearest 0.05 ms up to half a second; slower frames share the last bucket.
    private const double BucketMs = 0.05;
    private readonly int[] histogram = new int[10_000];
    private double sumMs;
    private long sumCalls;
    private long sumTriangles;

    /// <summary>Frames counted so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frame time of the last frame recorded, in milliseconds (whether or not it counted).</summary>
    public double LastFrameMs { get; private set; }

    public double MeanFrameMs => Frames == 0 ? 0 : sumMs / Frames;

    public double MeanDrawCalls => Frames == 0 ? 0 : sumCalls / (double)Frames;

    public double MeanTriangles => Frames == 0 ? 0 : sumTriangles / (double)Frames;

    /// <summary>The frame time that 99 % of the counted frames stay within, in milliseconds (to 0.05 ms).</summary>
    public double P99FrameMs
    {
        get
        {
            long need = (long)Math.Ceiling(Frames * 0.99), seen = 0;
            for (int i = 0; i < histogram.Length; i++)
            {
                seen += histogram[i];
                if (seen >= need && seen > 0)
                {
                    return (i + 1) * BucketMs;
                }
            }

            return 0;
        }
    }

    /// <param name="runSeconds">Real seconds since the run started, at the end of this frame.</param>
    /// <param name="frameMs">Real milliseconds since the previous frame ended.</param>
    /// <param name="drawCalls">Draw calls this frame issued.</param>
    /// <param name="triangles">Triangles this frame drew.</param>
    public void Record(double runSeconds, double frameMs, int drawCalls, int triangles)
    {
        LastFrameMs = frameMs;
        if (runSeconds < SettleSeconds)
        {
            return;
        }

        Frames++;
        sumMs += frameMs;
        sumCalls += drawCalls;
        sumTriangles += triangles;
        histogram[Math.Clamp((int)(frameMs / BucketMs), 0, histogram.Length - 1)]++;
    }
}
