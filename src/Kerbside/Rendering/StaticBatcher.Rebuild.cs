using System.Runtime.ExceptionServices;
using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

// Rebuilding the batches that changed. A scene's first frame builds all of them: merging and
// packing them was most of a level's start-up on the main thread, and it needs no GL, so workers
// do it side by side while the main thread puts each finished batch on the GPU, in order.
internal sealed partial class StaticBatcher
{
    /// <summary>Fewer changed batches than this (a prop that moved mid-level) are rebuilt on the
    /// calling thread: waking workers would cost more than it saves.</summary>
    internal const int ParallelFrom = 8;

    /// <summary>Batches the workers may pack ahead while the calling thread is busy with its own
    /// work (see <see cref="Flush"/>), instead of one each: the packed bytes wait in memory.</summary>
    internal const int AheadWhileBusy = 64;

    private readonly List<Group> rebuilding = [];

    private void RebuildDirty(Action? whileMerging)
    {
        TakeDirty();
        if (rebuilding.Count == 0)
        {
            return;
        }

        try
        {
            if (workers > 1 && rebuilding.Count >= ParallelFrom)
            {
                RebuildOnWorkers(whileMerging);
            }
            else
            {
                RebuildHere();
            }

            ReleaseMembers();
        }
        catch
        {
            // The batches not built yet are tried again by the next flush.
            foreach (var group in rebuilding)
            {
                group.Dirty |= group.Gpu is null;
            }

            throw;
        }
        finally
        {
            rebuilding.Clear();
        }
    }

    /// <summary>The rebuilt batches' meshes that can be made again let go of their triangles. Only
    /// once every batch of the flush is merged: a mesh shared by several batches is built once, not
    /// again for each.</summary>
    private void ReleaseMembers()
    {
        foreach (var group in rebuilding)
        {
            foreach (var m in group.Members)
            {
                m.Mesh.ReleaseData();
            }
        }
    }

    /// <summary>Lets go of the GPU side of every changed batch and drops the batches left empty;
    /// the others wait in <see cref="rebuilding"/>, last first, as they were always rebuilt.</summary>
    private void TakeDirty()
    {
        for (int g = groups.Count - 1; g >= 0; g--)
        {
            var group = groups[g];
            if (!group.Dirty)
            {
                continue;
            }

            group.Gpu?.Dispose();
            group.Gpu = null;
            group.Dirty = false;
            if (group.Members.Count == 0)
            {
                groups.RemoveAt(g);
                RemoveKey(group);
                continue;
            }

            float cull = 0f;
            foreach (var m in group.Members)
            {
                cull = Math.Max(cull, m.Renderer.CullDistance);
            }

            group.CullDistance = cull;
            rebuilding.Add(group);
        }
    }

    private void RebuildHere()
    {
        // One scratch mesh for every batch: the upload copies what it needs, and merging each
        // batch into fresh lists left a level's worth of garbage behind on the first frame.
        var merged = Scratch(RoomFor(rebuilding));
        foreach (var group in rebuilding)
        {
            Merge(group, merged);
            group.Gpu = pack(merged)();
            Rebuilds++;
        }
    }

    private void RebuildOnWorkers(Action? whileMerging)
    {
        // One batch ahead of the GPU per worker at most: packed bytes wait for their turn in memory.
        var line = new PackLine(rebuilding, pack, RoomFor(rebuilding), ahead: whileMerging is null ? workers : Math.Max(workers, AheadWhileBusy));
        var running = new Task[Math.Min(workers, rebuilding.Count)];
        for (int i = 0; i < running.Length; i++)
        {
            running[i] = Task.Run(line.Work);
        }

        try
        {
            if (whileMerging is not null)
            {
                whileMerging();
                line.Ahead = workers;
            }

            for (int i = 0; i < rebuilding.Count; i++)
            {
                rebuilding[i].Gpu = line.Take(i)();
                Rebuilds++;
            }
        }
        finally
        {
            // Also when a batch failed: no worker may still be reading the scene once Flush returns.
            line.Stop();
            Task.WaitAll(running);
        }
    }

    private static void Merge(Group group, MeshData into)
    {
        into.Clear();
        foreach (var m in group.Members)
        {
            into.Append(m.Mesh.Data, m.World, group.Baked ? m.Material.Color : Engine.Core.Color.White);
        }
    }

    /// <summary>The vertices and indices of the largest of <paramref name="batches"/>.</summary>
    private static (int Vertices, int Indices) RoomFor(List<Group> batches)
    {
        int verts = 0, indices = 0;
        foreach (var group in batches)
        {
            int v = 0, i = 0;
            foreach (var m in group.Members)
            {
                v += m.Mesh.Data.VertexCount;
                i += m.Mesh.Data.Indices.Count;
            }

            verts = Math.Max(verts, v);
            indices = Math.Max(indices, i);
        }

        return (verts, indices);
    }

    /// <summary>A scratch mesh with room for the largest batch, so merging one batch after another
    /// never regrows it.</summary>
    private static MeshData Scratch((int Vertices, int Indices) room)
    {
        var scratch = new MeshData();
        scratch.Reserve(room.Vertices, room.Indices);
        return scratch;
    }

    /// <summary>Hands out the batches to merge and pack to the workers, at most
    /// <paramref name="ahead"/> past the one the GL thread waits for, and gives the GL thread each
    /// packed batch in order.</summary>
    private sealed class PackLine(List<Group> work, Func<MeshData, Func<GpuMesh>> pack, (int Vertices, int Indices) room, int ahead)
    {
        private readonly object gate = new();
        private int ahead = ahead;
        private readonly Func<GpuMesh>?[] packed = new Func<GpuMesh>?[work.Count];
        private int next;
        private int taken;
        private bool stopped;
        private ExceptionDispatchInfo? failure;

        /// <summary>A worker's loop: claims the next batch while there is room, merges and packs it.</summary>
        public void Work()
        {
            var scratch = Scratch(room);
            while (Claim() is int i)
            {
                Func<GpuMesh> send;
#pragma warning disable CA1031 // what a batch threw is thrown again on the thread that waits for it
                try
                {
                    Merge(work[i], scratch);
                    send = pack(scratch);
                }
                catch (Exception e)
                {
                    lock (gate)
                    {
                        failure ??= ExceptionDispatchInfo.Capture(e);
                        stopped = true;
                        Monitor.PulseAll(gate);
                    }

                    return;
                }
#pragma warning restore CA1031

                lock (gate)
                {
                    packed[i] = send;
                    Monitor.PulseAll(gate);
                }
            }
        }

        /// <summary>Waits for batch <paramref name="i"/> and returns its send; throws what a worker threw.</summary>
        public Func<GpuMesh> Take(int i)
        {
            lock (gate)
            {
                while (packed[i] is null && failure is null)
                {
                    Monitor.Wait(gate);
                }

                failure?.Throw();
                var send = packed[i]!;
                packed[i] = null;
                taken++;
                Monitor.PulseAll(gate);
                return send;
            }
        }

        /// <summary>Batches a worker may pack past the one the GL thread waits for.</summary>
        public int Ahead
        {
            set
            {
                lock (gate)
                {
                    ahead = value;
                }
            }
        }

        public void Stop()
        {
            lock (gate)
            {
                stopped = true;
                Monitor.PulseAll(gate);
            }
        }

        private int? Claim()
        {
            lock (gate)
            {
                while (!stopped && next < work.Count && next - taken >= ahead)
                {
                    Monitor.Wait(gate);
                }

                return stopped || next >= work.Count ? null : next++;
            }
        }
    }
}
