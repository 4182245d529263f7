using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Korvane;

// A smoothing pass over the records reads every welded vertex's neighbours in slot order. The neighbour lists are
// written once into flat rows (kept for the next pass of the same build), and the first pass writes them on worker
// threads in blocks of slots just ahead of the pass, which only waits where a block is not ready yet.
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

    /// <summary>Starts a pass over the welded vertices in slot order; call <see cref="SweepPass.End"/> when done.</summary>
    internal SweepPass BeginSweep() => new(this);

    /// <summary>
    /// One pass: the positions by slot to change in place (the records' own, or a copy of the build's they take at
    /// <see cref="End"/>) and the neighbour rows. Before the pass reads the row or the position of a slot at or past
    /// <see cref="Ready"/> it calls <see cref="WaitFor"/>, which finishes the blocks up to it (helping with them).
    /// </summary>
    internal sealed class SweepPass
    {
        public const int Block = 4096;

        readonly IncidenceArena arena;
        readonly NeighbourRows rows;
        readonly int count, blocks;
        readonly bool fillRows, gather;
        readonly int[] done;
        int next;
        Exception? fault;

        /// <summary>The positions by slot, changed in place by the pass.</summary>
        public readonly Vector3[] Positions;

        /// <summary>The rows (see <see cref="NeighbourRows"/>).</summary>
        public readonly int[] Rows;

        /// <summary>Slots below this have their rows and positions in place.</summary>
        public int Ready { get; private set; }

        public int Blocks => blocks;

        internal SweepPass(IncidenceArena a)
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
            if (!fillRows && !gather) { Ready = count; next = blocks; return; }
            // Workers for a big build; a small one fills its blocks on the calling thread as it goes.
            int workers = count < 2 * Block ? 0 : Math.Min(Math.Min(blocks - 1, Environment.ProcessorCount - 1), 8);
            for (int w = 0; w < workers; w++)
                ThreadPool.UnsafeQueueUserWorkItem(static pass => pass.Work(), this, preferLocal: false);
        }

        /// <summary>Where the row of block <paramref name="b"/>'s first slot starts.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int RowStart(int b) => b * Block + 2 * arena.links.fHead[b * Block];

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
                    if (Volatile.Read(ref fault) is { } f) throw new InvalidOperationException("The neighbour rows could not be made.", f);
                    Ready = Math.Min(count, (b + 1) * Block);
                    spin = default;
                    continue;
                }
                // Not ready: take on the next block no one has started (a later one when b is under way), else wait.
                if (Claim() is int mine) Run(mine);
                else spin.SpinOnce(-1);
            }
            return Ready;
        }

        /// <summary>Ends the pass (every slot read): the records take the positions, the rows are kept.</summary>
        public void End()
        {
            if (Ready < count) throw new InvalidOperationException("The pass ended before its last slot.");
            if (gather) arena.moved = Positions;
            rows.Owner = arena.serial;
            if (4L * rows.Items.Length <= KeptRowBytes) Volatile.Write(ref keptRows, rows);
        }

        int? Claim()
        {
            if (Volatile.Read(ref next) >= blocks) return null;
            int b = Interlocked.Increment(ref next) - 1;
            return b < blocks ? b : null;
        }

        void Work()
        {
            while (Claim() is int b) Run(b);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Run(int b)
        {
            try
            {
                int from = b * Block, to = Math.Min(count, from + Block);
                if (gather)
                {
                    var own = Positions;
                    Vector3[] source = arena.positions;
                    int[] sourceOf = arena.sourceOf;
                    for (int s = from; s < to; s++) own[s] = source[sourceOf[s]];
                }
                if (fillRows)
                {
                    var links = arena.links;
                    int[] items = Rows, faces = links.fTail;
                    int at = RowStart(b);
                    for (int s = from; s < to; s++)
                    {
                        int n = links.NeighbourSlots(s, items.AsSpan(at + 1, 2 * faces[s]));
                        items[at] = n;
                        at += 1 + n;
                    }
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref fault, e, null);
            }
            Volatile.Write(ref done[b], 1);
        }
    }
}
