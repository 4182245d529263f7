using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scenes "upload-partial" and "upload-full": a lit 200k-vertex sphere that, once it has been drawn, gets a bump
/// pushed out of its front (positions and normals of a band of vertices). "upload-partial" writes the band in place
/// and marks its range, so the backend uploads that range alone; "upload-full" sets the whole channels, so it uploads
/// them whole. Both must show the same picture.
/// </summary>
public static class UploadCheckScene
{
    public static void BuildPartial() => Build(partial: true);
    public static void BuildFull() => Build(partial: false);

    static void Build(bool partial)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.19f, 1f);
        cam.Transform.Position = new Vector3(0f, 0f, -3f);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = Rotation.Euler(30, -30, 0);
        var model = new SceneObject("Model");
        var mesh = Primitives.Sphere(0.9f, 632, 316);
        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.RecalculateNormals(); // as the edit recomputes them: only normals around the bump change
        mesh.MarkDynamic();
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Lit") { Color = new Color(0.8f, 0.75f, 0.7f, 1f) };
        model.AddComponent<UploadCheckDriver>().Partial = partial;
    }
}

/// <summary>Pushes the bump out on the third frame (after the whole mesh has been uploaded).</summary>
public class UploadCheckDriver : Behaviour
{
    public bool Partial;
    int _frame;

    public override void Update()
    {
        if (++_frame != 3 || SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        // The band of rings crossing the front (-z) of the sphere, pushed out along the normal.
        int start = v.Length * 2 / 5, count = v.Length / 5;
        for (int i = start; i < start + count; i++)
        {
            if (v[i].Z > -0.3f) continue;
            float w = MathF.Max(0f, 1f - (v[i].X * v[i].X + (v[i].Y - 0.0f) * (v[i].Y - 0.0f)) / 0.16f);
            v[i] += n[i] * 0.12f * w;
        }
        if (Partial)
        {
            v.AsSpan(start, count).CopyTo(mesh.WritableVertices[start..]);
            mesh.MarkDirty(MeshChannel.Positions, start, count);
        }
        else mesh.SetVertices(v);
        // Normals from the moved positions, written the same two ways.
        var copy = mesh.Copy();
        copy.RecalculateNormals();
        var fresh = copy.NormalsSpan;
        if (Partial)
        {
            // Every normal that changed (the whole mesh's are recomputed): the span from the first to the last.
            var now = mesh.NormalsSpan;
            int first = 0, last = fresh.Length - 1;
            while (first <= last && fresh[first].Equals(now[first])) first++;
            while (last >= first && fresh[last].Equals(now[last])) last--;
            if (first <= last)
            {
                fresh[first..(last + 1)].CopyTo(mesh.WritableNormals[first..]);
                mesh.MarkDirty(MeshChannel.Normals, first, last - first + 1);
            }
        }
        else mesh.SetNormals(fresh);
        copy.Dispose();
    }
}
