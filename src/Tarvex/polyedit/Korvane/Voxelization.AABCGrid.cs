/*
 * Marks the cubes of a world-space grid that a triangle mesh touches or encloses, and answers
 * questions about them. A shell fill moves triangles to world space, narrows them to an index
 * range and lets a separating-axis test decide. The inside fill runs the shell fill first, then
 * reads its normal sums along z. Both write cubeSet, which counting, the set-cube iterator and
 * particle placement read back. Fills add to what is already set, so several objects can share a
 * grid until CleanGrid or SetSize empties it. The three counts must match cubeSet's dimensions,
 * since bounds checks use the counts and lookups the array.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

public static partial class Voxelization
{
    /// <summary>
    /// A regular grid of axis-aligned cubes: cube (i, j, k) spans origin + side·i to origin + side·(i + 1) on x, and
    /// likewise on y and z. Cubes are set only by the fills.
    /// </summary>
    public sealed class AABCGrid
    {
        const string OutOfGrid = "The requested AABC is out of the grid limits.";

        /// <summary>
        /// The cube edge in world units. The fills divide by it to turn positions into indices, so
        /// it has to be positive; no constructor or setter checks that.
        /// </summary>
        public float side;
        public int width, height, depth;
        public Vector3 origin;
        /// <summary>
        /// Indexed [x, y, z] with lengths width, height and depth. Assigning those counts directly
        /// does not resize it; SetSize changes both together.
        /// </summary>
        public bool[,,] cubeSet;
        /// <summary>
        /// Null until a shell fill is asked for normal sums. It remains after a direct call to that
        /// fill, while the inside fill drops it once its column scan is done.
        /// </summary>
        public int[,,]? cubeNormalSum;
        public bool debug;

        public AABCGrid(int x, int y, int z, float sideLength) : this(x, y, z, sideLength, Vector3.Zero) { }

        public AABCGrid(int x, int y, int z, float sideLength, Vector3 origin)
        {
            width = x; height = y; depth = z; side = sideLength;
            this.origin = origin;
            cubeSet = new bool[x, y, z];
        }

        /// <summary>
        /// Allocates a new array instead of clearing the old one, so a reference taken from cubeSet
        /// earlier keeps the old marks. Origin, side and any normal sums stay as they are.
        /// </summary>
        public void CleanGrid() => cubeSet = new bool[width, height, depth];
        public void SetDebug(bool debug) => this.debug = debug;
        public GridSize GetSize() => new(width, height, depth, side);
        public void SetSize(GridSize size) => SetSize(size.x, size.y, size.z, size.side);

        public void SetSize(int x, int y, int z, float sideLength)
        {
            // The counts must be assigned before CleanGrid, which sizes the new array from them.
            // The origin does not move, so a resize shifts the centre and loses the marks.
            width = x; height = y; depth = z; side = sideLength;
            CleanGrid();
        }

        /// <summary>
        /// Integer division rounds odd counts down: a width of 5 gives 2, so the "centre" is always
        /// a grid corner, half a cube below the true middle on an odd axis. GetCenter and SetCenter
        /// share this value and therefore undo each other.
        /// </summary>
        Vector3 HalfCounts => new(width / 2, height / 2, depth / 2);
        public Vector3 GetCenter() => origin + side * HalfCounts;
        /// <summary>
        /// Moves the origin only. Marks belong to indices, so set cubes travel with the grid and
        /// are not computed again for the new place.
        /// </summary>
        public void SetCenter(Vector3 position) => origin = position - side * HalfCounts;

        /// <summary>
        /// Scans the whole grid on every call, as no running count is kept; callers in a loop
        /// should hold on to the result.
        /// </summary>
        public int GetSetAABCCount()
        {
            int n = 0;
            for (int i = 0; i < width; i++)
                for (int j = 0; j < height; j++)
                    for (int k = 0; k < depth; k++)
                    {
                        CheckBounds(i, j, k);
                        if (IsAABCSetUnchecked(i, j, k)) n++;
                    }
            return n;
        }

        public void CheckBounds(int x, int y, int z)
        {
            if (x < 0 || y < 0 || z < 0 || x >= width || y >= height || z >= depth)
                throw new ArgumentOutOfRangeException(null, OutOfGrid);
        }

        // Shell and inside fills.

        public void FillGridWithSceneObjectMeshShell(SceneObject sceneObject) => FillGridWithSceneObjectMeshShell(sceneObject, false);

        /// <summary>
        /// Sets every cube whose test box a triangle of the object's mesh touches; with <paramref name="storeNormalSum"/>
        /// each touching triangle also adds its z orientation (+1 facing −z, −1 facing +z) to the cube's sum.
        /// </summary>
        public void FillGridWithSceneObjectMeshShell(SceneObject sceneObject, bool storeNormalSum)
        {
            var filter = sceneObject.GetComponent<MeshFilter>()
                ?? throw new NullReferenceException("The object has no mesh component.");
            var mesh = filter.Mesh ?? throw new NullReferenceException("The object's mesh component holds no mesh.");
            var transform = sceneObject.Transform;
            var vertices = mesh.Vertices;
            var triangles = mesh.Triangles;
            float start = Time.RealtimeSinceStartup;
            // Starts from zeros for this object, so the orientations of an earlier object do not
            // mix with its own. The marks in cubeSet, by contrast, accumulate.
            if (storeNormalSum) cubeNormalSum = new int[width, height, depth];
            if (debug)
            {
                Log.Info("Start:");
                Log.Info("Time: " + start.ToString(CultureInfo.InvariantCulture));
                Log.Info("\t\tMesh Description: ");
                Log.Info("Name: " + mesh.Name);
                Log.Info("Triangles: " + (triangles.Length / 3).ToString(CultureInfo.InvariantCulture));
                Log.Info("Local AABB size: " + VectorText(mesh.Bounds.Size));
                Log.Info("\t\tAABCGrid Description:");
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Size: {width},{height},{depth}"));
            }
            // One buffer serves every cube tested. Allocating it inside the loops would use up
            // more stack with each pass, as stackalloc memory is freed only when the method
            // returns.
            Span<Vector3> box = stackalloc Vector3[8];
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                // Vertices are local to the object while origin and side are in world units, so
                // the points are transformed before any index is computed.
                var p0 = transform.TransformPoint(vertices[triangles[t]]);
                var p1 = transform.TransformPoint(vertices[triangles[t + 1]]);
                var p2 = transform.TransformPoint(vertices[triangles[t + 2]]);
                var lo = Vector3.Min(Vector3.Min(p0, p1), p2);
                var hi = Vector3.Max(Vector3.Max(p0, p1), p2);
                // Only cubes in this index range are tested. With origin 0 and side 0.5, a
                // triangle from x = 0.6 to 1.1 gives floor(1.2) = 1 and ceiling(2.2) = 3, so
                // columns 1 to 3 are tried.
                int loI = (int)MathF.Floor((lo.X - origin.X) / side), hiI = (int)MathF.Ceiling((hi.X - origin.X) / side);
                int loJ = (int)MathF.Floor((lo.Y - origin.Y) / side), hiJ = (int)MathF.Ceiling((hi.Y - origin.Y) / side);
                int loK = (int)MathF.Floor((lo.Z - origin.Z) / side), hiK = (int)MathF.Ceiling((hi.Z - origin.Z) / side);
                int sign = 0;
                if (storeNormalSum)
                {
                    // The sign depends on vertex winding in world space. TriangleNormal returns
                    // zero for a nearly degenerate triangle, which then adds 0 to the sum but can
                    // still mark cubes, as can a triangle parallel to z.
                    float nz = TriangleNormal(p0, p1, p2).Z;
                    sign = nz < 0 ? 1 : nz > 0 ? -1 : 0;
                }
                // The upper index is included in both forms: a triangle lying on a grid plane has lo = hi.
                for (int i = loI; i <= hiI; i++)
                    for (int j = loJ; j <= hiJ; j++)
                        for (int k = loK; k <= hiK; k++)
                        {
                            // The mesh has to fit the grid, or the fill stops here with the cubes
                            // marked so far left set. CreateGridWithSceneObjectMesh leaves a
                            // margin for this: an extent of 2.5 with side 1 gives width 5 and
                            // starts the mesh at 1, so the highest index is ceiling(3.5) = 4.
                            CheckBounds(i, j, k);
                            // A cube already set needs no second test when only marks matter. With
                            // sums the test must still run, because every touching triangle
                            // contributes its sign.
                            if (!storeNormalSum && cubeSet[i, j, k]) continue;
                            FillCorners(box, i, j, k);
                            if (!TriangleIntersectsBox(box, p0, p1, p2)) continue;
                            cubeSet[i, j, k] = true;
                            if (storeNormalSum) cubeNormalSum![i, j, k] += sign;
                        }
            }
            if (debug)
            {
                Log.Info("Grid Evaluation Ended!");
                Log.Info("Time spent: " + (Time.RealtimeSinceStartup - start).ToString(CultureInfo.InvariantCulture) + "s");
                Log.Info("End: ");
            }
        }

        /// <summary>The shell fill with normal sums, then every column scanned along z: runs between an entering (sum &gt; 0)
        /// and a leaving (sum &lt; 0) cube are set.</summary>
        public void FillGridWithSceneObjectMesh(SceneObject sceneObject)
        {
            FillGridWithSceneObjectMeshShell(sceneObject, true);
            var sums = cubeNormalSum!;
            for (int i = 0; i < width; i++)
                for (int j = 0; j < height; j++)
                {
                    // Counts the unset cubes passed since the last entering cube; both variables
                    // restart for every column.
                    int run = 0;
                    bool inside = false;
                    for (int k = 0; k < depth; k++)
                    {
                        if (!cubeSet[i, j, k]) { if (inside) run++; continue; }
                        int s = sums[i, j, k];
                        // Walking towards larger z, a solid is entered through faces that look
                        // towards −z, which the shell fill counted as +1. A further entering cube
                        // restarts the run, so the gap before it is not filled.
                        if (s > 0) { run = 0; inside = true; }
                        else if (s < 0)
                        {
                            // Fills backwards from the leaving cube. If cube 2 enters, 3 and 4 are
                            // unset and 5 leaves, run is 2 and cubes 3 and 4 are set. A column
                            // that ends without a leaving cube gains nothing.
                            for (int r = k - run; r < k; r++) cubeSet[i, j, r] = true;
                            run = 0;
                            inside = false;
                        }
                    }
                }
            cubeNormalSum = null;
        }

        /// <summary>
        /// Overwrites positions from index 0 and returns the same array, which needs room for
        /// particlesToAdd entries; entries beyond that are untouched.
        /// </summary>
        public Particle[] AddParticles(Particle[] particles, int particlesToAdd)
        {
            int count = GetSetAABCCount();
            // The cast comes before the division, so a side of 5.8 becomes 5 and then 2. Offsets
            // are whole numbers from −2 to 1, later divided by 100.
            int m = (int)side / 2;
            if (particlesToAdd < 1) throw new ArgumentException("The number of particles to add is < 0");
            // Without a set cube the walks would place nothing and never end.
            if (count == 0) return particles;
            int share = particlesToAdd / count;
            // At least one per cube, so that quota grows even when there are fewer particles than
            // cubes. With 10 particles and 4 cubes step is 2: the first walk places 8 and the
            // next, at step 1, the last 2.
            int step = share > 1 ? share : 1;
            int placed = 0, quota = 0, n = particlesToAdd;
            var random = RandomSource.Shared;
            while (n > 0)
            {
                var it = new AABCGridSetAABCIterator(this);
                while (it.HasNext() && n > 0)
                {
                    var cube = it.Next();
                    // quota is the running total allowed up to this cube, and it carries over
                    // between walks just as placed does.
                    quota += step;
                    while (placed < quota && n > 0)
                    {
                        int rx = random.Range(-m, m), ry = random.Range(-m, m), rz = random.Range(-m, m);
                        particles[placed].position = cube.GetCenter() + new Vector3(rx, ry, rz) / 100f;
                        placed++;
                        n--;
                    }
                }
                step = 1;
            }
            return particles;
        }

        // Per-cube queries.

        public Vector3[] GetAABCCorners(int x, int y, int z) => GetAABCCornersUnchecked(x, y, z);
        public Vector3[] GetAABCCorners(AABCPosition p) { CheckBounds(p.x, p.y, p.z); return GetAABCCornersUnchecked(p.x, p.y, p.z); }

        /// <summary>The corners of the cube's test box: edge 2·side, centred on the cube.</summary>
        public Vector3[] GetAABCCornersUnchecked(int x, int y, int z)
        {
            var corners = new Vector3[8];
            FillCorners(corners, x, y, z);
            return corners;
        }

        /// <summary>
        /// Works from the indices alone and never touches cubeSet. Corners 0 to 3 lie on the low y
        /// face, and corner n + 4 is directly above corner n. For origin 0 and side 1, cube 0 gets
        /// a box from −0.5 to 1.5 per axis.
        /// </summary>
        void FillCorners(Span<Vector3> corners, int x, int y, int z)
        {
            var c = origin + side * new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
            float s = side;
            corners[0] = c + new Vector3(s, -s, s);
            corners[1] = c + new Vector3(s, -s, -s);
            corners[2] = c + new Vector3(-s, -s, -s);
            corners[3] = c + new Vector3(-s, -s, s);
            corners[4] = c + new Vector3(s, s, s);
            corners[5] = c + new Vector3(s, s, -s);
            corners[6] = c + new Vector3(-s, s, -s);
            corners[7] = c + new Vector3(-s, s, s);
        }

        public Vector3 GetAABCCenter(int x, int y, int z) { CheckBounds(x, y, z); return GetAABCCenterUnchecked(x, y, z); }
        public Vector3 GetAABCCenter(AABCPosition p) => GetAABCCenter(p.x, p.y, p.z);
        /// <summary>The cube's minimum corner (origin + side·i per axis).</summary>
        public Vector3 GetAABCCenterUnchecked(int x, int y, int z) => GetAABCCenterFromGridCenterUnchecked(x, y, z) + GetCenter();

        public Vector3 GetAABCCenterFromGridOrigin(int x, int y, int z) { CheckBounds(x, y, z); return GetAABCCenterFromGridOriginUnchecked(x, y, z); }
        public Vector3 GetAABCCenterFromGridOrigin(AABCPosition p) => GetAABCCenterFromGridOrigin(p.x, p.y, p.z);
        /// <summary>
        /// An offset from the origin to the cube's middle, not a world position: with side 2, index
        /// 3 gives 7. Add origin to place it in the world.
        /// </summary>
        public Vector3 GetAABCCenterFromGridOriginUnchecked(int x, int y, int z) =>
            new(side * x + side / 2, side * y + side / 2, side * z + side / 2);

        public Vector3 GetAABCCenterFromGridCenter(int x, int y, int z) { CheckBounds(x, y, z); return GetAABCCenterFromGridCenterUnchecked(x, y, z); }
        public Vector3 GetAABCCenterFromGridCenter(AABCPosition p) => GetAABCCenterFromGridCenter(p.x, p.y, p.z);
        /// <summary>
        /// Measured from GetCenter to the cube's minimum corner. With width 5 and side 1, index 0
        /// gives −2 and index 2 gives 0; adding GetCenter cancels the halved counts.
        /// </summary>
        public Vector3 GetAABCCenterFromGridCenterUnchecked(int x, int y, int z) =>
            new(side * (x - width / 2), side * (y - height / 2), side * (z - depth / 2));

        public bool IsAABCSet(int x, int y, int z) { CheckBounds(x, y, z); return IsAABCSetUnchecked(x, y, z); }
        public bool IsAABCSet(AABCPosition p) => IsAABCSet(p.x, p.y, p.z);
        public bool IsAABCSetUnchecked(int x, int y, int z) => cubeSet[x, y, z];

        public bool TriangleIntersectAABC(Vector3[] triangle, int x, int y, int z) { CheckBounds(x, y, z); return TriangleIntersectAABCUnchecked(triangle, x, y, z); }
        public bool TriangleIntersectAABC(Vector3[] triangle, AABCPosition p) => TriangleIntersectAABC(triangle, p.x, p.y, p.z);

        /// <summary>
        /// Expects three world-space points and tests the cube's enlarged test box, the same
        /// decision the shell fill makes. It does not look at whether the cube is set.
        /// </summary>
        public bool TriangleIntersectAABCUnchecked(Vector3[] triangle, int x, int y, int z)
        {
            Span<Vector3> box = stackalloc Vector3[8];
            FillCorners(box, x, y, z);
            return TriangleIntersectsBox(box, triangle[0], triangle[1], triangle[2]);
        }

        // Cubes and iterators.

        public class AABCPosition
        {
            public int x, y, z;
            public AABCPosition() { }
            public AABCPosition(AABCPosition other) { x = other.x; y = other.y; z = other.z; }
            public AABCPosition(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
        }

        public sealed class AABC : AABCPosition
        {
            /// <summary>
            /// A reference to the live grid, so IsSet and GetCenter answer for its present state,
            /// not for the moment the cube was made.
            /// </summary>
            public AABCGrid grid;
            public AABC(AABC other) : base(other) => grid = other.grid;
            public AABC(int x, int y, int z, AABCGrid grid) : base(x, y, z) => this.grid = grid;
            public AABC(AABCPosition position, AABCGrid grid) : base(position) => this.grid = grid;

            public Vector3 GetCenter() => grid.GetAABCCenter(x, y, z);
            public AABCGrid GetGrid() => grid;
            public bool IsSet() => grid.IsAABCSet(x, y, z);
            /// <summary>The grid's corners for the indices passed, not for this cube's own.</summary>
            public Vector3[] GetCorners(int x, int y, int z) => grid.GetAABCCorners(x, y, z);
        }

        public class AABCGridIteratorBase
        {
            public AABCGrid grid;
            public AABCPosition position = new();
            public AABCGridIteratorBase(AABCGrid grid) => this.grid = grid;
            /// <summary>
            /// The derived iterators hide these two methods with "new" instead of overriding them,
            /// so a variable of the base type reaches these throwing versions. Hold an iterator by
            /// its own type.
            /// </summary>
            public bool HasNext() => throw new NotImplementedException();
            public AABC Next() => throw new NotImplementedException();
        }

        /// <summary>Every cube once, x outermost, then y, then z.</summary>
        public sealed class AABCGridIterator : AABCGridIteratorBase
        {
            public AABCGridIterator(AABCGrid grid) : base(grid) { }

            /// <summary>
            /// Height and depth are tested as well because a grid with a zero count there has no
            /// cube even while x is below width.
            /// </summary>
            public new bool HasNext() => position.x < grid.width && grid.height > 0 && grid.depth > 0;

            public new AABC Next()
            {
                if (!HasNext()) throw new IndexOutOfRangeException("The grid has no further cube.");
                // Copies the position before it advances, so the returned cube keeps its indices.
                var cube = new AABC(position, grid);
                // Carries like an odometer: in a 2×2×2 grid (0, 0, 1) is followed by (0, 1, 0),
                // and (0, 1, 1) by (1, 0, 0). After the last cube x equals width, which ends
                // HasNext.
                if (++position.z == grid.depth)
                {
                    position.z = 0;
                    if (++position.y == grid.height) { position.y = 0; position.x++; }
                }
                return cube;
            }
        }

        /// <summary>The set cubes in the all-cube order.</summary>
        public sealed class AABCGridSetAABCIterator : AABCGridIteratorBase
        {
            public bool nextFound;
            public AABCPosition nextPosition;

            public AABCGridSetAABCIterator(AABCGrid grid) : base(grid)
            {
                nextPosition = new AABCPosition(position);
                // FindNext starts one step past position, so cube (0, 0, 0) has to be examined
                // here. The size tests come first because IsAABCSet throws on an empty grid.
                nextFound = grid.width > 0 && grid.height > 0 && grid.depth > 0 && grid.IsAABCSet(position);
            }

            /// <summary>
            /// A found cube stays pending until Next takes it, so repeated calls do not skip any.
            /// </summary>
            public new bool HasNext() => nextFound || FindNext();

            public bool FindNext()
            {
                // Resumes just after the last returned cube. If z + 1 equals depth, the inner loop
                // is skipped and the outer steps reset z and advance y.
                var p = new AABCPosition(position.x, position.y, position.z + 1);
                for (; p.x < grid.width; p.x++, p.y = 0)
                    for (; p.y < grid.height; p.y++, p.z = 0)
                        for (; p.z < grid.depth; p.z++)
                            if (grid.IsAABCSet(p)) { nextPosition = p; nextFound = true; return true; }
                // Parks the pending position past the last x, so a search resumed from there finds
                // nothing.
                nextPosition = new AABCPosition(grid.width, 0, 0);
                nextFound = false;
                return false;
            }

            public new AABC Next()
            {
                // Lets Next work without a preceding HasNext while set cubes remain. After the
                // last one it returns a cube whose x equals width, so a loop should test HasNext
                // first.
                if (!nextFound) FindNext();
                position = nextPosition;
                nextFound = false;
                return new AABC(position, grid);
            }
        }
    }
}
