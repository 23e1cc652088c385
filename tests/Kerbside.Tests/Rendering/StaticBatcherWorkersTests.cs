/*
 * Flushes 36 static props through a StaticBatcher and checks which thread does what, in which
 * order, and what is left after a failure. Spy takes the place of the GPU: its Pack runs wherever
 * a batch is merged, copies the merged mesh and returns a second function, the send, which records
 * that copy when the batcher calls it. The tests offer the props, call Validate and then Flush,
 * and read the Spy's counters and lists. These are written from several threads, so they change
 * under locks or through Interlocked.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Rendering;

namespace Kerbside.Tests.Rendering;

/// <summary>A scene's first frame merges its batches on workers; only the sends touch the GPU.</summary>
public class StaticBatcherWorkersTests
{
    private const int Workers = 3;
    private readonly TestWorld world = new();
    private readonly List<MeshRenderer> props = [];

    public StaticBatcherWorkersTests()
    {
        // Two looks in twelve cells, turned, stretched and mirrored: 24 batches, each of a few props.
        var grey = new Material("grey") { Color = new Color(0.5f, 0.5f, 0.5f) };
        var glass = new Material("glass") { Color = new Color(0.6f, 0.8f, 1f, 0.4f) };
        var cube = new Mesh(MeshShape.Box, Vector3.One);
        var ball = new Mesh(MeshShape.Sphere, Vector3.One);
        // Each cell yields two batches, one per material, so 12 cells make the 24 that the tests
        // count on.
        for (int cell = 0; cell < 12; cell++)
        {
            for (int k = 0; k < 3; k++)
            {
                var o = world.Scene.CreateObject("prop");
                o.IsStatic = true;
                // The three props stand 5, 12 and 19 units past a multiple of CellSize, which
                // keeps them in one cell while CellSize is above 19.
                o.LocalPosition = new Vector3((cell * StaticBatcher.CellSize) + (k * 7f) + 5f, k, 20f);
                o.LocalRotation = Quaternion.CreateFromYawPitchRoll(cell * 0.4f, k * 0.3f, 0f);
                // A negative X scale mirrors the prop, which turns its triangles' winding round,
                // so the merge is compared on that case too.
                o.LocalScale = k == 2 ? new Vector3(-1f, 2f, 1f) : Vector3.One;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = k == 1 ? ball : cube;
                // Per cell the glass look gets one cube, and the grey look gets a ball and the
                // mirrored cube.
                r.Material = k == 0 ? glass : grey;
                props.Add(r);
            }
        }
    }

    /// <summary>Records every batch sent, with what it held and where it was packed and sent.</summary>
    private sealed class Spy
    {
        /// <summary>
        /// Pack calls running at this moment; zero after a flush means that no worker is still
        /// inside Pack.
        /// </summary>
        private int packing;
        /// <summary>
        /// Guarded by the lock on Sent: Pack raises it and the send lowers it.
        /// </summary>
        private int packedNotSent;

        /// <summary>
        /// Also the lock for packedNotSent and SendThreads, since packing and sending threads both
        /// touch that state.
        /// </summary>
        public List<(Vector3[] Positions, MeshColor[] Colors, int[] Indices)> Sent { get; } = [];

        public HashSet<int> PackThreads { get; } = [];

        public HashSet<int> SendThreads { get; } = [];

        // Read by a test while the workers pack.
        public int MostWaitingField;

        /// <summary>
        /// Backed by a field because Volatile.Read needs a reference, which a property cannot give.
        /// </summary>
        public int MostWaiting => Volatile.Read(ref MostWaitingField);

        public int Packing => Volatile.Read(ref packing);

        /// <summary>
        /// Gets the number of the Pack call, counted from 1 over all threads; true makes that call
        /// throw.
        /// </summary>
        public Func<int, bool> FailOn { get; init; } = _ => false;

        public TimeSpan SendTime { get; init; }

        /// <summary>
        /// Runs on across flushes without a reset, so a FailOn that names one number fires once and
        /// the next flush gets through.
        /// </summary>
        private int calls;

        public Func<GpuMesh> Pack(MeshData merged)
        {
            Interlocked.Increment(ref packing);
            try
            {
                // HashSet does not support concurrent writes, and several workers may be in here
                // together.
                lock (PackThreads)
                {
                    PackThreads.Add(Environment.CurrentManagedThreadId);
                }

                if (FailOn(Interlocked.Increment(ref calls)))
                {
                    throw new InvalidOperationException("pack failed");
                }

                // The merged mesh is scratch: what a send uploads has to be copied now.
                var copy = (merged.Positions.ToArray(), merged.Colors.ToArray(), merged.Indices.ToArray());
                var bounds = Bounds.Empty;
                foreach (var p in copy.Item1)
                {
                    bounds.Add(p);
                }

                // Raising the count and its maximum under the lock that sends take keeps the two
                // in step; the volatile write serves the test that reads without the lock.
                lock (Sent)
                {
                    Volatile.Write(ref MostWaitingField, Math.Max(MostWaitingField, ++packedNotSent));
                }

                // A batch counts as sent only when the batcher calls this, so one that was packed
                // but dropped by a failed flush never reaches Sent.
                return () =>
                {
                    // Sleeps before taking the lock, so that workers can go on packing during a
                    // slow send.
                    Thread.Sleep(SendTime);
                    lock (Sent)
                    {
                        packedNotSent--;
                        SendThreads.Add(Environment.CurrentManagedThreadId);
                        Sent.Add(copy);
                    }

                    return GpuMesh.Empty(bounds);
                };
            }
            finally
            {
                // In a finally block so that a failing pack is counted out as well.
                Interlocked.Decrement(ref packing);
            }
        }
    }

    private void Flush(StaticBatcher batcher)
    {
        foreach (var r in props)
        {
            batcher.Offer(r);
        }

        batcher.Validate(world.Scene);
        batcher.Flush();
    }

    [Fact]
    public void Batches_merged_on_workers_are_those_merged_here_and_all_go_up_on_this_thread()
    {
        var here = new Spy();
        var alone = new StaticBatcher(here.Pack, workers: 1);
        Flush(alone);
        // Sends of 2 ms give the workers time to get ahead, which the lower bound on MostWaiting
        // relies on.
        var spread = new Spy { SendTime = TimeSpan.FromMilliseconds(2) };
        var shared = new StaticBatcher(spread.Pack, Workers);
        Flush(shared);

        Assert.Equal(24, here.Sent.Count);
        Assert.True(here.Sent.Count >= StaticBatcher.ParallelFrom);
        Assert.Equal(here.Sent.Count, spread.Sent.Count);
        // Compares position by position, so the workers must not change the order of the sends
        // either.
        for (int i = 0; i < here.Sent.Count; i++)
        {
            Assert.Equal(here.Sent[i].Positions, spread.Sent[i].Positions);
            Assert.Equal(here.Sent[i].Colors, spread.Sent[i].Colors);
            Assert.Equal(here.Sent[i].Indices, spread.Sent[i].Indices);
        }

        Assert.Equal(alone.Groups.Select(g => g.Gpu!.Bounds), shared.Groups.Select(g => g.Gpu!.Bounds));
        Assert.Equal(alone.Groups.Select(g => g.CullDistance), shared.Groups.Select(g => g.CullDistance));
        Assert.Equal(24, shared.Rebuilds);
        int me = Environment.CurrentManagedThreadId;
        Assert.Equal([me], here.PackThreads);
        Assert.DoesNotContain(me, spread.PackThreads);
        Assert.Equal([me], spread.SendThreads);

        // While the sends are slow the workers wait: packed bytes do not pile up in memory (a few
        // batches ahead of the one being sent).
        Assert.InRange(spread.MostWaiting, 2, Workers + 1);
    }

    [Theory]
    [InlineData(Workers, true)]
    [InlineData(1, false)]
    public void Work_handed_to_a_first_flush_runs_once_here_before_any_send_while_the_workers_pack_ahead(int workers, bool runs)
    {
        var spy = new Spy();
        var batcher = new StaticBatcher(spy.Pack, workers);
        foreach (var r in props)
        {
            batcher.Offer(r);
        }

        batcher.Validate(world.Scene);
        var seen = new List<(int Thread, int Sent, int Placed, bool AnyUp)>();
        batcher.Flush(() =>
        {
            // Busy for as long as it takes the workers to pack every batch: they do not stop at a few.
            bool allPacked = SpinWait.SpinUntil(() => Volatile.Read(ref spy.MostWaitingField) == 24, TimeSpan.FromSeconds(10));
            lock (spy.Sent)
            {
                seen.Add((Environment.CurrentManagedThreadId, spy.Sent.Count, batcher.Groups.Count, batcher.Groups.Any(g => g.Gpu is not null)));
            }

            Assert.True(allPacked);
        });

        // With three workers the callback sees this thread, nothing sent, 24 groups and no GPU
        // mesh; with one worker it is not called and the list stays empty.
        Assert.Equal(runs ? [(Environment.CurrentManagedThreadId, 0, 24, false)] : [], seen);
        Assert.Equal(24, spy.Sent.Count);
        Assert.All(batcher.Groups, g => Assert.NotNull(g.Gpu));
    }

    [Fact]
    public void Work_handed_to_a_flush_that_throws_fails_it_once_every_worker_has_stopped()
    {
        var spy = new Spy { SendTime = TimeSpan.FromMilliseconds(1) };
        var batcher = new StaticBatcher(spy.Pack, Workers);
        foreach (var r in props)
        {
            batcher.Offer(r);
        }

        batcher.Validate(world.Scene);
        var e = Assert.Throws<InvalidOperationException>(() => batcher.Flush(() => throw new InvalidOperationException("busy failed")));
        Assert.Equal("busy failed", e.Message);
        // Read straight after the throw: a worker still packing would show here as a count above
        // zero.
        Assert.Equal(0, spy.Packing);
        Assert.Empty(spy.Sent);

        // Nothing is offered again, so the batcher itself must have kept the unbuilt batches.
        batcher.Flush();
        Assert.All(batcher.Groups, g => Assert.NotNull(g.Gpu));
        Assert.Equal(24, spy.Sent.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(24)]
    public void A_batch_that_fails_to_pack_fails_the_flush_once_every_worker_has_stopped(int failing)
    {
        var spy = new Spy { FailOn = call => call == failing };
        var batcher = new StaticBatcher(spy.Pack, Workers);

        var e = Assert.Throws<InvalidOperationException>(() => Flush(batcher));
        Assert.Equal("pack failed", e.Message);
        Assert.Equal(0, spy.Packing);
        // The failed batch has no send, so 24 is out of reach; how many others went up first
        // depends on timing.
        Assert.True(spy.Sent.Count < 24);

        // The next flush builds what is left.
        batcher.Flush();
        Assert.Equal(24, batcher.Groups.Count);
        Assert.All(batcher.Groups, g => Assert.NotNull(g.Gpu));
        // Sent adds up both flushes, so exactly 24 also shows that batches sent before the failure
        // are not sent twice.
        Assert.Equal(24, spy.Sent.Count);
    }
}
