/*
 * Runs checks of GPU painting from one driver on the camera's object, all inside a single Start
 * call. Each check follows the same path: a paintable object is made, its texture gets a known
 * content, commands or brush hits are submitted, ExecuteCommands draws them, and the pixels are
 * read back and judged on the CPU. Blend modes are compared with formulas, the long brush sequence
 * with a second drawing of itself, and the shapes with sizes worked out in texels. The brushes'
 * remote settings and the PlainPasses switch are static and carry over from one group to the next,
 * so each group sets what it relies on before it paints.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// "tintova": GPU checks of the paint passes. Every blend mode fills a 4 × 4 target of (0.25, 0.5, 0.75, 0.5) (a
/// checker for Blur) with (1, 0, 0, 1) at opacity 0.5 and each texel is compared with the mode's rule; then decals,
/// spheres and lines are painted onto a unit quad's 64 × 64 texture. Each check prints "check NAME ok" or
/// "check NAME FAIL ..." and finally "checks passed N" or "checks failed N"; the painted quad is shown.
/// </summary>
static class TintovaScene
{
    /// <summary>
    /// The runtime calls this when the module is initialised, so the scene's name is in the catalog
    /// without any explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("tintova", Build);

    static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1);
        cam.Transform.Position = new Vector3(0, 0, -2);
        cam.SceneObject.AddComponent<Driver>();
    }

    /// <summary>
    /// The alpha of 0.5 below matters: with an opaque texel, painting behind (mode 1) would change
    /// nothing and mode 0 would lose its division by the new alpha.
    /// </summary>
    static readonly Color Base = new(0.25f, 0.5f, 0.75f, 0.5f), Paint = new(1, 0, 0, 1);

    sealed class Driver : Behaviour
    {
        readonly List<string> _failures = new();
        int _checks;

        /// <summary>
        /// The caller builds the detail text even for a check that passes, so it must be valid to
        /// compute in both cases; it is printed on failure only.
        /// </summary>
        void Check(string name, bool ok, string detail)
        {
            _checks++;
            if (ok) Console.WriteLine($"check {name} ok");
            else { _failures.Add(name); Console.WriteLine($"check {name} FAIL {detail}"); }
        }

        /// <summary>
        /// A unit quad around the origin whose UVs run from 0 to 1, so a 64-texel texture has 64
        /// texels per unit. normalZ changes the normals alone; the winding stays the same, which
        /// lets a test turn the face away by its normals.
        /// </summary>
        static Mesh Quad(float normalZ)
        {
            var m = new Mesh("quad") { Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)] };
            m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
            m.Triangles = [0, 2, 1, 0, 3, 2];
            m.Normals = [new(0, 0, normalZ), new(0, 0, normalZ), new(0, 0, normalZ), new(0, 0, normalZ)];
            return m;
        }

        /// <summary>
        /// Slot, size and filter are set before Activate, so that they are in place when the model
        /// is activated. Scale changes the size in the world but not the UVs, and so the number of
        /// texels per unit.
        /// </summary>
        static TivPaintableTexture Paintable(string name, Mesh mesh, int size, Vector3 scale)
        {
            var o = new SceneObject(name);
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Unlit")!);
            var p = o.AddComponent<TivPaintable>();
            var t = o.AddComponent<TivPaintableTexture>();
            t.slot = new TivSlot(0, "_BaseMap");
            t.existing = TivExistingType.Ignore;
            t.width = t.height = size;
            t.filter = (int)FilterMode.Point;
            p.Activate();
            return t;
        }

        /// <summary>
        /// An exception becomes a failed check of its own, so the summary line is still printed,
        /// but the rest of that group and the groups after it are skipped.
        /// </summary>
        public override void Start()
        {
            try { BlendModes(); Sequence(); Shapes(); }
            catch (Exception e) { Check("exception", false, e.ToString()); }
            // The number means different things: all checks made when everything passed, but only
            // the failed ones otherwise.
            Console.WriteLine(_failures.Count == 0 ? $"checks passed {_checks}" : $"checks failed {_failures.Count}");
        }

        static Color Q(Color c) => new(MathF.Round(c.R * 255) / 255, MathF.Round(c.G * 255) / 255, MathF.Round(c.B * 255) / 255, MathF.Round(c.A * 255) / 255);
        /// <summary>
        /// Modes 2 to 6 need this because their sums can leave the range a texel can hold: in mode
        /// 5, red gives 0.25 - 0.5 = -0.25, which is stored as 0.
        /// </summary>
        static Color Clamp(Color c) => new(System.Math.Clamp(c.R, 0, 1), System.Math.Clamp(c.G, 0, 1), System.Math.Clamp(c.B, 0, 1), System.Math.Clamp(c.A, 0, 1));
        static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        /// <summary>
        /// Turns a colour stored in 0..1 into a vector in -1..1: (0.25, 0.5, 0.75) becomes (-0.5,
        /// 0, 0.5).
        /// </summary>
        static Vector3 Unpack(Color c) => new Vector3(c.R, c.G, c.B) * 2 - Vector3.One;

        /// <summary>The rule of each mode for one texel (k the coverage, P the paint colour, B the texel below).</summary>
        static Color Expected(int mode, Color B, Color P, float k, Color mean)
        {
            switch (mode)
            {
                // Paint over the texel, with colours weighted by alpha and divided by the new
                // alpha. With k = 0.5, a is 0.5 and oa is 0.5 + 0.5 * 0.5 = 0.75, so red is (0.5 +
                // 0.0625) / 0.75 = 0.75.
                case 0:
                {
                    float a = k * P.A, oa = a + B.A * (1 - a);
                    return new Color((P.R * a + B.R * B.A * (1 - a)) / oa, (P.G * a + B.G * B.A * (1 - a)) / oa, (P.B * a + B.B * B.A * (1 - a)) / oa, oa);
                }
                // The same weighting with the texel on top: paint fills only what its alpha leaves
                // open. Here oa is again 0.75, but red is (0.125 + 0.25) / 0.75 = 0.5.
                case 1:
                {
                    float a = k * P.A, oa = B.A + a * (1 - B.A);
                    return new Color((B.R * B.A + P.R * a * (1 - B.A)) / oa, (B.G * B.A + P.G * a * (1 - B.A)) / oa, (B.B * B.A + P.B * a * (1 - B.A)) / oa, oa);
                }
                // The paint colour counts as already multiplied by its alpha, so it is scaled by k
                // alone and there is no division: red is 0.5 + 0.25 * 0.5 = 0.625.
                case 2: return Clamp(new Color(P.R * k + B.R * (1 - P.A * k), P.G * k + B.G * (1 - P.A * k), P.B * k + B.B * (1 - P.A * k), P.A * k + B.A * (1 - P.A * k)));
                case 3: return Clamp(new Color(B.R + P.R * k, B.G + P.G * k, B.B + P.B * k, B.A + P.A * k));
                // Adds only a share of the room left below 1, so red goes from 0.25 to 0.25 + 0.5
                // * 0.75 = 0.625 where mode 3 gives 0.75.
                case 4: return Clamp(new Color(B.R + P.R * k * (1 - B.R), B.G + P.G * k * (1 - B.G), B.B + P.B * k * (1 - B.B), B.A + P.A * k * (1 - B.A)));
                case 5: return Clamp(new Color(B.R - P.R * k, B.G - P.G * k, B.B - P.B * k, B.A - P.A * k));
                // Takes away a share of the texel's own value, so it approaches 0 without passing
                // it: red 0.25 becomes 0.125 and alpha 0.5 becomes 0.25.
                case 6: return Clamp(new Color(B.R - P.R * k * B.R, B.G - P.G * k * B.G, B.B - P.B * k * B.B, B.A - P.A * k * B.A));
                case 7: return Lerp(B, P, k);
                // The goal is white whatever the paint colour is; k alone decides how far the
                // texel moves.
                case 8: return Lerp(B, Color.White, k);
                // This green must stay equal to the colour BlendModes passes to ReplaceCustom.
                case 9: return Lerp(B, new Color(0, 1, 0, 1), k);
                // The colour channels follow the same arithmetic as mode 6; the difference is that
                // alpha is kept.
                case 10: return new Color(B.R * (1 - P.R * k), B.G * (1 - P.G * k), B.B * (1 - P.B * k), B.A);
                case 11: return Lerp(B, mean, k);
                // Both modes blend colours as packed normals and differ only in whether the
                // paint's alpha scales the amount. The blended vector is made unit length before
                // it is packed again: halfway between (-0.5, 0, 0.5) and (1, -1, -1) lies (0.25,
                // -0.5, -0.25), stored as about (0.70, 0.09, 0.30). Alpha is a plain mix.
                case 12:
                case 13:
                {
                    float t = mode == 12 ? k * P.A : k;
                    var n = Vector3.Normalize(Vector3.Lerp(Unpack(B), Unpack(P), t)) * 0.5f + new Vector3(0.5f);
                    return new Color(n.X, n.Y, n.Z, B.A + (P.A - B.A) * t);
                }
                // Each channel moves towards the paint by at most s, here 0.1 * 0.5 = 0.05: red
                // goes from 0.25 to 0.30 and green from 0.50 to 0.45. The 0.1 must match the value
                // given to Flow in BlendModes. Any mode number above 13 lands here, so a new mode
                // needs a case of its own.
                default:
                {
                    float s = 0.1f * k;
                    static float Step(float b, float p, float s) => b + System.Math.Clamp(p - b, -s, s);
                    return new Color(Step(B.R, P.R, s), Step(B.G, P.G, s), Step(B.B, P.B, s), Step(B.A, P.A, s));
                }
            }
        }

        /// <summary>
        /// One 4 × 4 target serves all modes, since RunFill replaces its whole content before each
        /// fill.
        /// </summary>
        void BlendModes()
        {
            var t = Paintable("blend target", Quad(-1), 4, Vector3.One);
            var model = t.SceneObject.GetComponent<TivPaintable>()!;
            var checker = new Texture2D(4, 4, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            var cpx = new Color[16];
            // Column plus row decides the colour, so direct neighbours differ; on an even fill a
            // blur would give back its input and prove nothing.
            for (int i = 0; i < 16; i++) cpx[i] = ((i % 4) + (i / 4)) % 2 == 0 ? new Color(1, 1, 1, 1) : new Color(0, 0, 0, 1);
            checker.SetPixels(cpx);
            checker.Apply(false);
            for (int mode = 0; mode < TivBlendMode.COUNT; mode++)
            {
                // Modes with a parameter of their own are built by their factory methods; for the
                // others the number and the channel mask are enough.
                var blend = mode switch
                {
                    TivBlendMode.REPLACE_CUSTOM => TivBlendMode.ReplaceCustom(TivBlendMode.All, new Color(0, 1, 0, 1), null),
                    TivBlendMode.BLUR => TivBlendMode.Blur(TivBlendMode.All, 1),
                    TivBlendMode.FLOW => TivBlendMode.Flow(TivBlendMode.All, 0.1f),
                    _ => new TivBlendMode(mode, TivBlendMode.All),
                };
                RunFill(t, model, blend, mode == TivBlendMode.BLUR ? checker : null, out var before, out var after);
                float worst = 0;
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        var B = before[y * 4 + x];
                        var mean = new Color(0, 0, 0, 0);
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                // Neighbours beyond the edge are clamped to it, so a corner texel
                                // enters its own mean four times out of nine: a white corner of
                                // the checker has a mean of 5/9.
                                var n = before[System.Math.Clamp(y + dy, 0, 3) * 4 + System.Math.Clamp(x + dx, 0, 3)];
                                mean = new Color(mean.R + n.R / 9, mean.G + n.G / 9, mean.B + n.B / 9, mean.A + n.A / 9);
                            }
                        var e = Expected(mode, B, Paint, 0.5f, mean);
                        var a = after[y * 4 + x];
                        worst = MathF.Max(worst, MathF.Max(MathF.Max(MathF.Abs(e.R - a.R), MathF.Abs(e.G - a.G)), MathF.Max(MathF.Abs(e.B - a.B), MathF.Abs(e.A - a.A))));
                    }
                // The worst channel of the worst texel decides, with two 8-bit steps allowed for
                // rounding.
                Check("blend." + mode, worst <= 2 / 255f, $"{TivBlendMode.Names[mode]}: off by {worst * 255:0.0}/255");
            }
            // With a mask of red alone, green, blue and alpha must come back exactly equal,
            // without tolerance, and red must change in all 16 texels.
            RunFill(t, model, new TivBlendMode(TivBlendMode.ALPHA_BLEND, new Vector4(1, 0, 0, 0)), null, out var b0, out var a0);
            bool kept = true;
            for (int i = 0; i < 16; i++) kept &= a0[i].G == b0[i].G && a0[i].B == b0[i].B && a0[i].A == b0[i].A && a0[i].R != b0[i].R;
            Check("blend.channels", kept, "channels outside the mask changed or red did not");
        }

        /// <summary>
        /// Sets the start content, draws one fill at opacity 0.5 and returns the texels on both
        /// sides of it. The start is read back instead of taken from Base, so the expected values
        /// begin from the 8-bit numbers really stored.
        /// </summary>
        static void RunFill(TivPaintableTexture t, TivModel model, TivBlendMode blend, Texture2D? start, out Color[] before, out Color[] after)
        {
            if (start != null) t.Replace(start, Color.White);
            else t.Replace(null, Base);
            before = Read(t.current!);
            // The command is a shared instance, so its state and material are set in full before
            // each Submit.
            var c = TivCommandFill.Instance;
            c.SetState(false, 0);
            c.SetMaterial(blend, null, Paint, 0.5f, 0);
            TivPaintableManager.Submit(c, model, t);
            t.ExecuteCommands(false, true);
            after = Read(t.current!);
        }

        static Color[] Read(RenderTexture rt)
        {
            var px = FrameLoop.Backend.ReadPixels(rt, 0, 0, rt.Width, rt.Height);
            var c = new Color[px.Length];
            for (int i = 0; i < px.Length; i++) c[i] = px[i];
            return c;
        }

        /// <summary>Painted texels (red at least <paramref name="threshold"/>) of a 64 × 64 target: count and bounding box.</summary>
        static (int count, int minX, int minY, int maxX, int maxY, float maxR) Painted(RenderTexture rt, int threshold = 128)
        {
            var px = FrameLoop.Backend.ReadPixels(rt, 0, 0, rt.Width, rt.Height);
            // With nothing painted the minimum stays int.MaxValue and the maximum -1, so a width
            // worked out from them is hugely negative, not 0. Test the count to ask for an empty
            // result.
            int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            float maxR = 0;
            for (int y = 0; y < rt.Height; y++)
                for (int x = 0; x < rt.Width; x++)
                {
                    // Red alone is tested, which works because the shape checks clear to black and
                    // paint in red.
                    if (px[y * rt.Width + x].R < threshold) continue;
                    count++;
                    minX = System.Math.Min(minX, x); maxX = System.Math.Max(maxX, x); minY = System.Math.Min(minY, y); maxY = System.Math.Max(maxY, y);
                    // Measured from the texel's centre to the texture's centre: in a 64-texel row,
                    // texel 32 is 0.5 away.
                    maxR = MathF.Max(maxR, new Vector2(x + 0.5f - rt.Width / 2f, y + 0.5f - rt.Height / 2f).Length());
                }
            return (count, minX, minY, maxX, maxY, maxR);
        }

        /// <summary>
        /// Frames of overlapping dabs, lines, spheres, a blur, previews and an outside replace on a sphere, drawn once as
        /// plain passes (a swap copy per command, a whole copy per preview) and once the usual way: after every frame
        /// current and the shown preview must agree within 1/255.
        /// </summary>
        void Sequence()
        {
            // Both runs follow the same script, so entry f in one list belongs to entry f in the
            // other. If the second run lacks a preview the first one has, the index goes out of
            // range and Start reports it as an exception.
            var plain = RunSequence(true);
            var fast = RunSequence(false);
            int worst = 0, differing = 0;
            for (int f = 0; f < plain.Count; f++)
                for (int i = 0; i < plain[f].Length; i++)
                {
                    var a = plain[f][i]; var b = fast[f][i];
                    int d = System.Math.Max(System.Math.Max(System.Math.Abs(a.R - b.R), System.Math.Abs(a.G - b.G)), System.Math.Max(System.Math.Abs(a.B - b.B), System.Math.Abs(a.A - b.A)));
                    if (d > 0) differing++;
                    worst = System.Math.Max(worst, d);
                }
            // Guards against two runs that agree because neither painted: the first shot must have
            // more than 200 texels with red above 120, while the fill colour's red is 0.2 * 255 =
            // 51.
            int painted = 0;
            foreach (var px in plain[0]) if (px.R > 120) painted++;
            Check("sequence.equal", worst <= 1 && painted > 200, $"off by {worst}/255 on {differing} texels, {painted} painted");
        }

        /// <summary>
        /// Plays the whole script on a fresh sphere and returns two entries per frame, current and
        /// then preview, the latter empty when there is none. A change to the script affects both
        /// runs alike, so they remain comparable.
        /// </summary>
        static List<Color32[]> RunSequence(bool plain)
        {
            TivPaintableTexture.PlainPasses = plain;
            var shots = new List<Color32[]>();
            var o = new SceneObject("sequence sphere");
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 48, 24);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Unlit")!);
            var model = o.AddComponent<TivPaintable>();
            var t = o.AddComponent<TivPaintableTexture>();
            t.slot = new TivSlot(0, "_BaseMap");
            t.existing = TivExistingType.Ignore;
            t.width = t.height = 256;
            model.Activate();
            t.Replace(null, new Color(0.2f, 0.4f, 0.6f, 1));
            var holder = new SceneObject("sequence brushes");
            var decal = holder.AddComponent<TivPaintDecal>();
            var sphere = holder.AddComponent<TivPaintSphere>();
            decal.targetModel = sphere.targetModel = model;
            decal.targetTexture = sphere.targetTexture = t;
            // The static settings are written first; TakeRemote is then called on each brush so
            // that it works with them.
            TivPaintDecal.remoteRadius = 0.12f;
            TivPaintDecal.remoteOpacity = 0.6f;
            TivPaintDecal.remoteColor = new Color(1, 0.1f, 0, 0.8f);
            decal.TakeRemote(); sphere.TakeRemote();
            var facing = Quaternion.Identity;
            // A point at angle a around the Y axis, starting from -Z: On(0, 0) is (0, 0, -0.5).
            // The height is half of y, and the distance from the axis stays 0.5, so points away
            // from the equator lie slightly outside the sphere.
            static Vector3 On(float a, float y) => new Vector3(MathF.Sin(a), y, -MathF.Cos(a)) * 0.5f;
            // Stands in for one rendered frame, because the script runs within a single call: the
            // prepared flags are cleared by hand, the submitted commands are drawn, and the result
            // is read back at once.
            void Frame()
            {
                foreach (var m in TivModel.Instances) m.prepared = false;
                t.ExecuteCommands(false, true);
                var cur = t.current!;
                shots.Add(FrameLoop.Backend.ReadPixels(cur, 0, 0, cur.Width, cur.Height));
                shots.Add(t.preview != null ? FrameLoop.Backend.ReadPixels(t.preview, 0, 0, cur.Width, cur.Height) : []);
            }
            // Neighbouring dabs are 0.1 radians apart, about 0.05 units on this sphere, well
            // within the radius of 0.12, so each one paints over the one before. The next frame
            // holds only a preview, marked by the first argument being true.
            for (int i = 0; i < 5; i++) decal.HandleHitPoint(false, 0, 1, i, On(i * 0.1f, 0), facing);
            Frame();
            decal.HandleHitPoint(true, 0, 1, 9, On(0.2f, 0.05f), facing);
            Frame();
            // Far apart, so each command's triangles differ from the ones before.
            for (int i = 0; i < 4; i++) decal.HandleHitPoint(false, 0, 1, i, On(i % 2 == 0 ? -0.9f : 0.9f, 0.2f - 0.1f * i), facing);
            Frame();
            for (int i = 0; i < 3; i++) decal.HandleHitPoint(false, 0, 1, i, On(1.5f * i - 1.5f, -0.2f), facing);
            Frame();
            // Each line ends at the angle where the next one starts, and the preview in the same
            // frame has to lie over all twelve.
            for (int i = 0; i < 12; i++) decal.HandleHitLine(false, 0, 1, i, On(-0.4f + i * 0.05f, 0.1f), On(-0.35f + i * 0.05f, 0.12f), facing);
            decal.HandleHitPoint(true, 0, 1, 9, On(-0.1f, 0.1f), facing);
            Frame();
            sphere.HandleHitPoint(false, 0, 1, 1, On(0.3f, -0.1f), facing);
            // The mode changes between hits of one frame, so the blur must see the sphere's paint
            // and the last dab must see the blur. Alpha blending is set again for the rest of the
            // script.
            decal.blendMode = TivBlendMode.Blur(TivBlendMode.All, 1);
            decal.HandleHitPoint(false, 0, 1, 2, On(0.25f, -0.05f), facing);
            decal.blendMode = TivBlendMode.AlphaBlend(TivBlendMode.All);
            decal.HandleHitPoint(false, 0, 1, 3, On(0.28f, -0.08f), facing);
            decal.HandleHitPoint(true, 0, 1, 9, On(0.26f, -0.06f), facing);
            Frame();
            decal.HandleHitPoint(true, 0, 1, 9, On(0.5f, 0), facing);
            Frame();
            // Overwrites current without a paint command, so the paint and preview that follow
            // must build on this colour and not on an earlier copy.
            Graphics.CopyTinted(null, t.current!, new Color(0.9f, 0.9f, 0.2f, 1));
            decal.color = new Color(0, 0.3f, 1, 1);
            for (int i = 0; i < 7; i++) decal.HandleHitPoint(false, 0, 1, i, On(i * 0.08f - 0.2f, -0.02f * i), facing);
            decal.HandleHitPoint(true, 0, 1, 9, On(0.1f, 0), facing);
            Frame();
            // A frame with nothing submitted shows what remains once the preview is no longer
            // asked for.
            Frame();
            decal.HandleHitPoint(false, 0, 1, 1, On(0.12f, 0.02f), facing);
            Frame();
            // A stamp texture and shape (a soft-edged ring of colours).
            var stamp = new Texture2D(16, 16, TextureFormat.RGBA32, false);
            var spx = new Color[256];
            for (int i = 0; i < 256; i++)
            {
                // The centre of 16 texels lies at 7.5. Alpha is 1 up to a distance of 1.5, falls
                // evenly and would reach 0 at 9; the corners, about 10.6 away, are fully
                // transparent.
                float dx = i % 16 - 7.5f, dy = i / 16 - 7.5f;
                spx[i] = new Color((i % 16) / 15f, (i / 16) / 15f, 0.5f, System.Math.Clamp(1.2f - MathF.Sqrt(dx * dx + dy * dy) / 7.5f, 0, 1));
            }
            stamp.SetPixels(spx);
            stamp.Apply(false);
            decal.texture = stamp;
            decal.shape = stamp;
            for (int i = 0; i < 6; i++) decal.HandleHitLine(false, 0, 1, i, On(0.6f + i * 0.04f, 0.1f), On(0.64f + i * 0.04f, 0.14f), facing);
            Frame();
            decal.texture = decal.shape = null;
            // A stored state, more paint, an undo, paint again.
            t.undoRedo = UndoRedoType.FullTextureCopy;
            // The state is stored before the three dabs and after the undo mode is chosen, so the
            // later Undo has a point to return to from before that paint.
            t.StoreState();
            for (int i = 0; i < 3; i++) decal.HandleHitPoint(false, 0, 1, i, On(-0.3f + i * 0.05f, 0.25f), facing);
            Frame();
            t.Undo();
            // Decals far off and spheres over the undone paint in turn: one draw each, each reading what the one before wrote.
            for (int i = 0; i < 4; i++)
                if (i % 2 == 0) decal.HandleHitPoint(false, 0, 1, i, On(0.9f + i * 0.05f, 0.22f), facing);
                else sphere.HandleHitPoint(false, 0, 1, i, On(-0.3f + i * 0.02f, 0.25f), facing);
            decal.HandleHitPoint(true, 0, 1, 9, On(-0.25f, 0.2f), facing);
            Frame();
            // The mesh edited (its painting copy is rebuilt), then the texture resized with its contents.
            var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
            // The changed array is assigned back to the mesh, and the hits below are scaled by the
            // same 1.02 to stay with the grown surface.
            var verts = mesh.Vertices;
            for (int i = 0; i < verts.Length; i++) verts[i] *= 1.02f;
            mesh.Vertices = verts;
            for (int i = 0; i < 4; i++) decal.HandleHitPoint(false, 0, 1, i, On(0.05f * i, 0.3f) * 1.02f, facing);
            decal.HandleHitPoint(true, 0, 1, 9, On(0.1f, 0.28f) * 1.02f, facing);
            Frame();
            // From here a shot has 128 * 128 entries instead of 256 * 256; Sequence copes because
            // it loops over each shot's own length.
            t.Resize(128, 128, true);
            for (int i = 0; i < 4; i++) decal.HandleHitPoint(false, 0, 1, i, On(0.05f * i - 0.1f, 0.1f) * 1.02f, facing);
            decal.HandleHitPoint(true, 0, 1, 9, On(0.1f, 0.05f) * 1.02f, facing);
            Frame();
            model.Deactivate();
            SceneObject.Destroy(o);
            SceneObject.Destroy(holder);
            // The switch is static, so it is put back for the shape checks that follow.
            TivPaintableTexture.PlainPasses = false;
            return shots;
        }

        void Shapes()
        {
            // Sequence leaves its own colour, opacity and radius in these static settings, so full
            // red at opacity 1 is set again before TakeRemote is called.
            TivPaintDecal.remoteColor = Paint;
            TivPaintDecal.remoteOpacity = 1;
            TivPaintDecal.remoteScale = Vector3.One;
            TivPaintDecal.remoteTexture = null;
            TivPaintDecal.remotePressure = 1;
            var front = Paintable("front quad", Quad(-1), 64, Vector3.One);
            var model = front.SceneObject.GetComponent<TivPaintable>()!;
            var holder = new SceneObject("brushes");
            var decal = holder.AddComponent<TivPaintDecal>();
            var sphere = holder.AddComponent<TivPaintSphere>();
            decal.targetModel = sphere.targetModel = model;
            decal.targetTexture = sphere.targetTexture = front;

            void Reset(TivPaintableTexture t) => t.Replace(null, Color.Black);
            (int count, int minX, int minY, int maxX, int maxY, float maxR) Run(TivPaintableTexture t, Action hit, int threshold = 128)
            {
                // Clearing first keeps one hit from being measured together with the paint of an
                // earlier one.
                Reset(t);
                hit();
                t.ExecuteCommands(false, true);
                return Painted(t.current!, threshold);
            }

            // A radius of 0.125 makes a square 0.25 units wide, which is 16 of the 64 texels; the
            // check accepts 15 to 17 per side.
            TivPaintDecal.remoteRadius = 0.125f;
            decal.TakeRemote(); sphere.TakeRemote();
            var r = Run(front, () => decal.HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity));
            int w = r.maxX - r.minX + 1, h = r.maxY - r.minY + 1;
            Check("decal.square", System.Math.Abs(w - 16) <= 1 && System.Math.Abs(h - 16) <= 1 && r.count >= 15 * 15, $"{w} x {h}, {r.count} texels");

            // Any coverage: the sphere's edge softens towards radius 8.
            r = Run(front, () => sphere.HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity), threshold: 1);
            // A full disc of radius 8 covers 64 * pi, about 201 texels; counts from 162 to 241
            // pass, and the farthest texel must lie between 7.25 and 8.75.
            Check("sphere.disc", r.maxR <= 8.75f && r.maxR >= 7.25f && System.Math.Abs(r.count - MathF.PI * 64) < 40, $"radius {r.maxR}, {r.count} texels");

            // Same place and same hit as the square test, but with normals towards +Z, so a decal
            // that ignored them would paint here.
            var back = Paintable("back quad", Quad(1), 64, Vector3.One);
            decal.targetModel = back.SceneObject.GetComponent<TivPaintable>(); decal.targetTexture = back;
            r = Run(back, () => decal.HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity));
            Check("decal.facing.away", r.count == 0, $"{r.count} texels painted on a face turned away");

            // A quad twice the size: in 3D the decal covers 8 texels, measured in UV units 16.
            var big = Paintable("big quad", Quad(-1), 64, new Vector3(2, 2, 2));
            var bigModel = big.SceneObject.GetComponent<TivPaintable>()!;
            decal.targetModel = bigModel; decal.targetTexture = big;
            r = Run(big, () => decal.HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity));
            // Taken before r is overwritten by the UV hit, since both widths are needed in the
            // same check.
            int w3 = r.maxX - r.minX + 1;
            r = Run(big, () => decal.HandleHitCoord(false, 0, 1, 1, new TivHit(big.SceneObject, Vector3.Zero, -Vector3.UnitZ, new Vector2(0.5f, 0.5f), default, default, default), Quaternion.Identity));
            int wuv = r.maxX - r.minX + 1;
            Check("decal.uv.units", System.Math.Abs(w3 - 8) <= 1 && System.Math.Abs(wuv - 16) <= 1, $"3D {w3} texels, UV {wuv} texels");

            decal.targetModel = model; decal.targetTexture = front;
            // The dab is now 8 texels wide. The line from -0.25 to 0.25 spans 32 texels and gains
            // 4 at each end, giving 40 by 8.
            TivPaintDecal.remoteRadius = 0.0625f;
            decal.TakeRemote();
            r = Run(front, () => decal.HandleHitLine(false, 0, 1, 1, new Vector3(-0.25f, 0, 0), new Vector3(0.25f, 0, 0), Quaternion.Identity));
            w = r.maxX - r.minX + 1; h = r.maxY - r.minY + 1;
            Check("decal.line", System.Math.Abs(w - 40) <= 1 && System.Math.Abs(h - 8) <= 1 && r.count >= 39 * 7, $"{w} x {h}, {r.count} texels");

            // Show the front quad with a last dab.
            TivPaintDecal.remoteRadius = 0.2f;
            decal.TakeRemote();
            // This dab is submitted without a call to ExecuteCommands, so drawing it is left to
            // the normal frame, over the line already there. The back and big quads are hidden
            // because they stand at the same place as the front one.
            decal.HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity);
            back.SceneObject.SetActive(false);
            big.SceneObject.SetActive(false);
        }
    }
}
