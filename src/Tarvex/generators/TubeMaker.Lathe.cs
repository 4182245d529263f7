using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The lathe: the current curve's control points, read as a profile in the X-Y plane, swept about the vertical axis in
// whole steps into a preview object at the origin. One vertex per triangle corner.
public partial class TubeMaker
{
    public const string LatheName = "Lathe_Object";

    /// <summary>The tool's lathe build.</summary>
    public void testbuild() => MakeMesh(LatheName, false, 0, true, true, 45f, false);

    /// <summary>The profile mapping onto the 5 by 5 lathe rectangle: (x − 2.5, y − 2.5, 0).</summary>
    public Vector3 PointToWorld(float x, float y)
    {
        worldBottom = -2.5f; worldLeft = -2.5f; worldTop = 2.5f; worldRight = 2.5f; scale = 1;
        worldRect = new Rect(-2.5f, 2.5f, 5, 5);
        return new Vector3(x * (worldRect.Width / 5f) - worldRect.Width / 2f, y * (worldRect.Height / 5f) - worldRect.Height / 2f, 0);
    }

    /// <summary>The lathe steps slider: builds the first preview, then takes the new step count (shown at the next release).</summary>
    public void SliderMaxAngle(float value)
    {
        if (!HasLathe && SceneObject.Exists(curveTube))
        {
            EnsureTube();
            AdoptDrawnTube();
            testbuild();
            if (UIcreatetoggle2 != null) UIcreatetoggle2.IsOn = false;
            if (UILoop2 != null) UILoop2.IsOn = false;
        }
        modified = true;
        numSteps = value;
    }

    static Vector3 RotY(float degrees, Vector3 v)
    {
        if (degrees == 0) return v;
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    static Vector3 NormaliseOrZero(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>Builds the lathe mesh and puts it into the preview, creating the preview when there is none.</summary>
    public void MakeMesh(string meshName, bool twoSided, int uvMode, bool smoothNormals, bool invert, float smoothingAngle, bool template)
    {
        if (!Present(_splineMaker)) createSpline();
        if (!Present(_splineMaker) || numSteps == 1 || GOpoints.Count == 0) return;
        DeleteObject.RegisterAllParents();
        var mesh = BuildLatheMesh(meshName, twoSided, uvMode, smoothNormals, invert, smoothingAngle);
        if (!HasLathe)
        {
            var o = new SceneObject(meshName) { Tag = "latheobject" };
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            if (PaintVerts.publicdefaultmaterial != null) r.SharedMaterial = PaintVerts.publicdefaultmaterial;
            LatheObject = o;
        }
        else LatheObject!.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        _ = template;
    }

    /// <summary>The lathe mesh of the current points and settings (no history, no preview).</summary>
    internal Mesh BuildLatheMesh(string meshName, bool twoSided, int uvMode, bool smoothNormals, bool invert, float smoothingAngle)
    {
        SyncPoints();
        var mesh = new Mesh(meshName);
        transformObject = GOpoints[0];
        var T = transformObject.Transform.LocalToWorldMatrix;
        positions.Clear();
        accumulatedAngle = 0;
        AppMessages.myLog(" tube " + GOpoints.Count);
        for (int i = 0; i < points.Count; i++)
        {
            if (i == 0) AppMessages.myLog("Adding to point");
            positions.Add(points[i]);
            if (accumulatedAngle > smoothnessValue) positions.Add(points[i]);
        }
        positions.Add(Present(_splineMaker) && _splineMaker!.loop ? points[0] : points[^1]);
        int m = positions.Count;
        int S = Math.Max((int)numSteps, 0);
        int Q = (m - 1) * S;
        int len = (twoSided ? 12 : 6) * Q;
        var v = new Vector3[len];
        var nrm = new Vector3[len];
        var uv = new Vector2[len];
        var idx = new int[len];
        AppMessages.myLog("positions " + m);
        var P = new Vector3[m];
        for (int i = 0; i < m; i++) P[i] = PointToWorld(positions[i].X, positions[i].Y);
        for (int f = 0; f < S; f++)
        {
            float a1 = f * 360f / S;
            float a2 = f == S - 1 ? 0 : (f + 1) * 360f / S;
            for (int i = 0; i < m - 1; i++)
            {
                int j = 6 * (f * (m - 1) + i);
                var A = Vector3.Transform(RotY(a1, P[i]), T);
                var B = Vector3.Transform(RotY(a1, P[i + 1]), T);
                var C = Vector3.Transform(RotY(a2, P[i]), T);
                var D = Vector3.Transform(RotY(a2, P[i + 1]), T);
                v[j] = A; v[j + 1] = D; v[j + 2] = B; v[j + 3] = A; v[j + 4] = C; v[j + 5] = D;
                var n = Vector3.Cross(B - A, D - A);
                for (int k = 0; k < 6; k++) { nrm[j + k] = n; idx[j + k] = j + k; }
            }
        }
        int half = 6 * Q;
        if (smoothNormals) SmoothLatheNormals(v.AsSpan(0, half), nrm.AsSpan(0, half), smoothingAngle);
        if (twoSided)
        {
            for (int j = 0; j < half; j += 3)
            {
                var (E, F, G) = (v[j], v[j + 1], v[j + 2]);
                var (nE, nF, nG) = (nrm[j], nrm[j + 1], nrm[j + 2]);
                int h = j + half;
                v[h] = E - 5e-6f * NormaliseOrZero(nE);
                v[h + 1] = G - 5e-6f * NormaliseOrZero(nF);
                v[h + 2] = F - 5e-6f * NormaliseOrZero(nG);
                nrm[h] = -nE; nrm[h + 1] = -nG; nrm[h + 2] = -nF;
                idx[h] = h; idx[h + 1] = h + 1; idx[h + 2] = h + 2;
            }
        }
        else if (invert)
        {
            for (int j = 0; j < len; j += 3)
            {
                nrm[j] = -nrm[j];
                (nrm[j + 1], nrm[j + 2]) = (-nrm[j + 2], -nrm[j + 1]);
                (v[j + 1], v[j + 2]) = (v[j + 2], v[j + 1]);
            }
        }
        // The profile may be drawn either way up: turn the surface so that it faces away from the axis.
        if (!twoSided && RadialFlux(v, T) < 0)
            for (int j = 0; j + 2 < len; j += 3)
            {
                (v[j + 1], v[j + 2]) = (v[j + 2], v[j + 1]);
                (nrm[j], nrm[j + 1], nrm[j + 2]) = (-nrm[j], -nrm[j + 2], -nrm[j + 1]);
            }
        var origin = transformObject.Transform.Position;
        for (int i = 0; i < len; i++) v[i] -= origin;
        switch (uvMode)
        {
            case 0:
                for (int j = 0; j + 2 < len; j += 3)
                {
                    var w0 = Vector3.Transform(v[j], T); var w1 = Vector3.Transform(v[j + 1], T); var w2 = Vector3.Transform(v[j + 2], T);
                    var n = NormaliseOrZero(Vector3.Cross(w0 - w2, w1 - w2));
                    for (int k = 0; k < 3; k++)
                    {
                        var w = k == 0 ? w0 : k == 1 ? w1 : w2;
                        uv[j + k] = MathF.Abs(n.Y) > 0.5f ? new Vector2(w.X, w.Z) : MathF.Abs(n.X) > 0.5f ? new Vector2(w.Z, w.Y) : new Vector2(w.X, w.Y);
                    }
                }
                break;
            case 1:
                for (int i = 0; i < len; i++)
                {
                    var a = Vector3.Abs(nrm[i]); var p = v[i];
                    uv[i] = a.X > a.Y && a.X > a.Z ? new Vector2(p.Y, p.Z) : a.Y > a.X && a.Y > a.Z ? new Vector2(p.X, p.Z) : a.Z > a.X && a.Z > a.Y ? new Vector2(p.X, p.Y) : Vector2.Zero;
                }
                break;
            case 3: for (int i = 0; i < len; i++) uv[i] = new Vector2(v[i].X, v[i].Y); break;
            case 4: for (int i = 0; i < len; i++) uv[i] = new Vector2(v[i].X, v[i].Z); break;
            case 5: for (int i = 0; i < len; i++) uv[i] = new Vector2(v[i].Z, v[i].Y); break;
        }
        if (len > Hoseline.meshVertexCountLimit) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(v);
        AppMessages.myLog("new vertices " + len);
        if (uvMode != 2) mesh.SetUVs(0, uv);
        mesh.SetTriangles(idx, 0);
        AppMessages.myLog("new numArray " + len);
        AppMessages.myLog("new normal " + len);
        AppMessages.myLog("new uv " + len);
        if (smoothNormals) mesh.SetNormals(nrm);
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The sum over the triangles of their area-weighted normal along the direction away from the sweep axis
    /// (local Y through the first point's origin, taken through <paramref name="T"/>): positive when the surface faces outward.</summary>
    static double RadialFlux(ReadOnlySpan<Vector3> v, Matrix4x4 T)
    {
        var o = Vector3.Transform(Vector3.Zero, T);
        var axis = Vector3.TransformNormal(Vector3.UnitY, T);
        if (axis.LengthSquared() < 1e-20f) return 0;
        axis = Vector3.Normalize(axis);
        double flux = 0;
        for (int j = 0; j + 2 < v.Length; j += 3)
        {
            var n = Vector3.Cross(v[j + 1] - v[j], v[j + 2] - v[j]);
            var c = (v[j] + v[j + 1] + v[j + 2]) / 3f - o;
            var radial = c - Vector3.Dot(c, axis) * axis;
            flux += Vector3.Dot(n, radial);
        }
        return flux;
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        double m = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (m < 1e-15) return 0;
        return MathF.Acos(Math.Clamp((float)(Vector3.Dot(a, b) / m), -1f, 1f)) * 57.29578f;
    }

    static Vector3 KeyOf(Vector3 p) => new(p.X + 0f, p.Y + 0f, p.Z + 0f);

    /// <summary>Smoothed lathe normals: per corner, its own face normal plus those of every other triangle with a
    /// corner at exactly the same position within the smoothing angle, in triangle order; negated and normalised.
    /// Corners are grouped by position first, so the sums (and their order) equal the all-pairs rule, in linear time.</summary>
    internal static void SmoothLatheNormals(ReadOnlySpan<Vector3> v, Span<Vector3> normals, float smoothingAngle)
    {
        int tris = v.Length / 3;
        var face = new Vector3[tris];
        for (int t = 0; t < tris; t++) face[t] = Vector3.Cross(v[3 * t] - v[3 * t + 1], v[3 * t + 2] - v[3 * t + 1]);
        var groups = new Dictionary<Vector3, List<int>>();
        for (int c = 0; c < 3 * tris; c++)
        {
            var key = KeyOf(v[c]);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            list.Add(c);
        }
        var result = new Vector3[3 * tris];
        foreach (var list in groups.Values)
        {
            foreach (int c in list)
            {
                int t = c / 3;
                var sum = face[t];
                foreach (int o in list)
                {
                    int u = o / 3;
                    if (u == t) continue;
                    float a = AngleBetween(face[t], face[u]);
                    if (a < smoothingAngle || a > 360 - smoothingAngle) sum += face[u];
                }
                result[c] = -NormaliseOrZero(sum);
            }
        }
        result.CopyTo(normals);
    }
}
