using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.Korvane;

// A smoothing pass over the records reads every welded vertex's neighbours in slot order, one vertex after the other.
// The neighbour lists are written once into flat rows (kept for the next pass of the same build); the first pass has
// helpers write them in blocks of slots just ahead of it, and it only waits where a block is not ready yet. Behind the
// pass the helpers make the mesh's normals and box range by range (Mesh.NormalsInParts), so little is left at its end.
internal sealed partial class IncidenceArena
{
    static long builds;
    // This build's number: what kept rows name as their owner.
    readonly long serial = Interlocked.Increment(ref builds);

    // The rows of the last build swept, for the next pass (of the same build: as they are; of another: refilled in memory
    // already mapped).
    static NeighbourRows? keptRows;

    /// <summary>Rows over this many bytes are not kept.</summary>
    const long KeptRowBytes = 16 << 20;

    /// <summary>Every welded vertex's neighbour slots, in list order, as one array of rows: slot s's row starts at
    /// <see cref="SweepPass.RowStart"/> of its block, holds its count, then that many slots, and the next slot's row follows.</summary>
    internal sealed class NeighbourRows
    {
        public long Owner = -1;
        public int[] Items = [];
    }

    /// <summary>Starts a pass over the welded vertices in slot order that writes <paramref name="mesh"/>'s positions
    /// (this build's source, when given: its normals and box are then made alongside, see
    /// <see cref="SweepPass.Finish"/>); call <see cref="SweepPass.End"/> when done.</summary>
    internal SweepPass BeginSweep(Mesh? mesh = null) => new(this, mesh);

    /// <summary>
    /// One pass: the positions by slot to change in place (the records' own, or a copy of the build's they take at
    /// <see cref="End"/>) and the neighbour rows. Before the pass reads a block of slots while <see cref="Ready"/> is
    /// short of the slot count it calls <see cref="WaitForBlock"/>, which finishes the blocks it reads (helping); after
    /// each block it reports with <see cref="Passed"/> how far the mesh's positions are final, so that worker threads
    /// make the normals of the vertex ranges behind it.
    /// </summary>
    internal sealed class SweepPass
    {
        public const int Block = 4096;

        readonly IncidenceArena arena;
        readonly NeighbourRows rows;
        readonly int count, blocks, fillTasks, tasks;
        readonly bool fillRows, gather;
        readonly int[] done;
        // Per block: the highest slot its rows name, or its own last slot when higher.
        readonly int[] reach;
        int next, nextPlan, workersStarted;
        Exception? fault;

        // The normals alongside: chunk plans, then each vertex range once the pass is past every slot it reads.
        readonly Mesh.NormalsInParts? parts;
        readonly int chunks, ranges;
        readonly int[] chunkNeed = [], rangeNeed = [];
        int planned, nextRange, made, passed, rangeWorkers;
        // 0 while planning, 1 when the ranges can be made, -1 when they cannot (the whole-mesh calls then).
        int rangesOpen;

        /// <summary>The positions by slot, changed in place by the pass.</summary>
        public readonly Vector3[] Positions;

        /// <summary>The rows (see <see cref="NeighbourRows"/>).</summary>
        public readonly int[] Rows;

        /// <summary>Slots below this have their rows and positions in place.</summary>
        public int Ready { get; private set; }

        public int Blocks => blocks;

        internal SweepPass(IncidenceArena a, Mesh? mesh)
        {
            arena = a;
            count = a.vertexCount;
            blocks = (count + Block - 1) / Block;
            rows = Interlocked.Exchange(ref keptRows, null) ?? new NeighbourRows();
            fillRows = rows.Owner != a.serial;
            if (fillRows)
            {
                rows.Owner = -1;
                long room = count + 2L * a.links.fItem.Length;
                if (room > Array.MaxLength) throw new InvalidOperationException("Too many neighbours for one table.");
                if (rows.Items.Length < room) rows.Items = GC.AllocateUninitializedArray<int>((int)room);
            }
            Rows = rows.Items;
            gather = a.moved == null;
            Positions = a.moved ?? GC.AllocateUninitializedArray<Vector3>(count);
            done = new int[blocks];
            reach = new int[blocks];
            fillTasks = fillRows || gather ? blocks : 0;
            Ready = fillTasks == 0 ? count : 0;
            if (mesh != null && mesh.VertexCount == a.Welded.Length && mesh.BeginNormalsInParts() is { } p)
            {
                parts = p;
                chunks = p.Chunks;
                ranges = p.Ranges;
                chunkNeed = new int[chunks];
                rangeNeed = new int[ranges];
            }
            tasks = fillTasks + chunks + ranges;
        }

        /// <summary>Whether the pass has work for helpers (<see cref="Help"/> on other threads while it runs); a small
        /// build's pass fills its blocks on its own thread as it goes.</summary>
        public bool WantsHelpers => tasks > 0 && count >= 2 * Block;

        /// <summary>Where the row of block <paramref name="b"/>'s first slot starts.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int RowStart(int b) => b * Block + 2 * arena.links.fHead[b * Block];

        /// <summary>Finishes the blocks up to those holding block <paramref name="b"/>'s slots and every slot their rows
        /// name (helping with them); returns the new <see cref="Ready"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int WaitForBlock(int b)
        {
            if ((uint)b >= (uint)blocks) throw new ArgumentOutOfRangeException(nameof(b));
            WaitFor(Math.Min(count, (b + 1) * Block) - 1);
            if (reach[b] >= Ready) WaitFor(reach[b]);
            return Ready;
        }

        /// <summary>Finishes the blocks up to the one holding <paramref name="slot"/>; returns the new <see cref="Ready"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int WaitFor(int slot)
        {
            if ((uint)slot >= (uint)count) throw new InvalidOperationException("A neighbour outside the records.");
            var spin = new SpinWait();
            while (slot >= Ready)
            {
                int b = Ready / Block;
                if (Volatile.Read(ref done[b]) != 0)
                {
                    ThrowIfFaulted();
                    Ready = Math.Min(count, (b + 1) * Block);
                    spin = default;
                    continue;
                }
                // Not ready: take on the next task no one has started (a later block when b is under way), else wait.
                if (Claim() is int mine) Run(mine);
                else spin.SpinOnce(-1);
            }
            return Ready;
        }

        /// <summary>The mesh positions of every slot below <paramref name="slot"/> are final.</summary>
        public void Passed(int slot) => Volatile.Write(ref passed, slot);

        /// <summary>After the last slot: makes what is left of the normals; true when they and the box are made (then
        /// the mesh takes them with <see cref="Mesh.NormalsInParts.End"/>), false when the caller recalculates them.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Finish(out Mesh.NormalsInParts? normals)
        {
            normals = null;
            Passed(count);
            while (ClaimAny(plansFirst: true) is int t) Run(t);
            if (parts == null) return false;
            var spin = new SpinWait();
            while (Volatile.Read(ref rangesOpen) == 0) spin.SpinOnce(-1);
            ThrowIfFaulted();
            if (rangesOpen < 0) return false;
            while (TakeRange() is int w and >= 0) MakeRange(w);
            spin = default;
            while (Volatile.Read(ref made) < ranges) spin.SpinOnce(-1);
            ThrowIfFaulted();
            normals = parts;
            return true;
        }

        /// <summary>Gives the pass up (it failed): helpers stop once their task in hand is done; nothing is kept.</summary>
        public void Abandon()
        {
            Volatile.Write(ref next, fillTasks);
            Volatile.Write(ref nextPlan, chunks + ranges);
            Volatile.Write(ref rangesOpen, -1);
        }

        /// <summary>Ends the pass (every slot read): the records take the positions, the rows are kept.</summary>
        public void End()
        {
            if (Ready < count) throw new InvalidOperationException("The pass ended before its last slot.");
            if (gather) arena.moved = Positions;
            rows.Owner = arena.serial;
            if (4L * rows.Items.Length <= KeptRowBytes) Volatile.Write(ref keptRows, rows);
        }

        void ThrowIfFaulted()
        {
            if (Volatile.Read(ref fault) is { } f) throw new InvalidOperationException("The pass's work on other threads failed.", f);
        }

        // The next block to fill, or (with plans) the next plan: two queues, so plans go on while the pass reads blocks.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int? Claim(bool plans = false)
        {
            if (!plans)
            {
                if (Volatile.Read(ref next) >= fillTasks) return null;
                int b = Interlocked.Increment(ref next) - 1;
                return b < fillTasks ? b : null;
            }
            int all = chunks + ranges;
            if (Volatile.Read(ref nextPlan) >= all) return null;
            int p = Interlocked.Increment(ref nextPlan) - 1;
            return p < all ? fillTasks + p : null;
        }

        // A worker's next task: half the workers take plans first, the others blocks first.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int? ClaimAny(bool plansFirst) =>
            plansFirst ? Claim(plans: true) ?? Claim() : Claim() ?? Claim(plans: true);

        // The next range, claimed when the pass is past its reads: null when none is left, -1 when the next is not ready.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int? TakeRange()
        {
            while (true)
            {
                int w = Volatile.Read(ref nextRange);
                if (w >= ranges) return null;
                if (Volatile.Read(ref passed) <= rangeNeed[w]) return -1;
                if (Interlocked.CompareExchange(ref nextRange, w + 1, w) == w) return w;
            }
        }

        /// <summary>Workers that stay on for the ranges once the other tasks are taken.</summary>
        const int RangeWorkers = 3;

        /// <summary>A helper's share, on another thread while the pass runs: blocks and plans, then (for the first few
        /// helpers) ranges until none is left.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Help()
        {
            bool plansFirst = (Interlocked.Increment(ref workersStarted) & 1) == 1;
            while (ClaimAny(plansFirst) is int t) Run(t);
            if (parts == null || Interlocked.Increment(ref rangeWorkers) > RangeWorkers) return;
            // The ranges, each once the pass is past its reads: the pass is short, so a worker yields between looks
            // instead of sleeping.
            var spin = new SpinWait();
            while (true)
            {
                int open = Volatile.Read(ref rangesOpen);
                if (open < 0) return;
                if (open > 0)
                {
                    var w = TakeRange();
                    if (w == null) return;
                    if (w >= 0) { MakeRange(w.Value); spin = default; continue; }
                }
                spin.SpinOnce(-1);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void MakeRange(int w)
        {
            try { parts!.Make(w); }
            catch (Exception e) { Interlocked.CompareExchange(ref fault, e, null); }
            Interlocked.Increment(ref made);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Run(int t)
        {
            try
            {
                if (t < fillTasks) Fill(t);
                else if (t < fillTasks + chunks) PlanChunk(t - fillTasks);
                else PlanRange(t - fillTasks - chunks);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref fault, e, null);
            }
            if (t < fillTasks) Volatile.Write(ref done[t], 1);
            else if (Interlocked.Increment(ref planned) == chunks + ranges) OpenRanges();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Fill(int b)
        {
            int from = b * Block, to = Math.Min(count, from + Block);
            if (gather)
            {
                var own = Positions;
                Vector3[] source = arena.positions;
                int[] sourceOf = arena.sourceOf;
                for (int s = from; s < to; s++) own[s] = source[sourceOf[s]];
            }
            int[] items = Rows;
            int at = RowStart(b), far = to - 1;
            if (fillRows)
            {
                var links = arena.links;
                int[] faces = links.fTail;
                for (int s = from; s < to; s++)
                {
                    int n = links.NeighbourSlots(s, items.AsSpan(at + 1, 2 * faces[s]));
                    items[at] = n;
                    for (int k = at + 1; k <= at + n; k++) far = Math.Max(far, items[k]);
                    at += 1 + n;
                }
            }
            else
                for (int s = from; s < to; s++)
                {
                    int n = items[at];
                    for (int k = at + 1; k <= at + n; k++) far = Math.Max(far, items[k]);
                    at += 1 + n;
                }
            reach[b] = far;
        }

        // A chunk's triangles read the positions of their corners' slots.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void PlanChunk(int c) => chunkNeed[c] = parts!.Plan(c, arena.Welded);

        // A range's box reads its own vertices, whose slots may lie anywhere.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void PlanRange(int w)
        {
            var (start, length) = parts!.RangeVertices(w);
            int[] welded = arena.Welded;
            int need = -1;
            for (int v = start; v < start + length; v++) need = Math.Max(need, welded[v]);
            rangeNeed[w] = need;
        }

        // The last plan done: each range waits for its own vertices and for every chunk touching it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void OpenRanges()
        {
            var p = parts!;
            if (Volatile.Read(ref fault) != null || !p.Local()) { Interlocked.CompareExchange(ref rangesOpen, -1, 0); return; }
            for (int w = 0; w < ranges; w++)
                for (int c = 0; c < chunks; c++)
                    if (p.Touches(c, w)) rangeNeed[w] = Math.Max(rangeNeed[w], chunkNeed[c]);
            // Unless the pass was given up meanwhile.
            Interlocked.CompareExchange(ref rangesOpen, 1, 0);
        }
    }
}
