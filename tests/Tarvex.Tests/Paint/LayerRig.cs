using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>
/// A headless paint set-up without the editor scene: the paint-mode controller, one selected editable plane (root
/// tagged "Parent") with an active paintable texture on slot (0, "_BaseMap") and a white base layer, texture mode on.
/// A "stroke" writes pixels straight into the paintable's render texture (headless paint passes are only recorded).
/// </summary>
public sealed class LayerRig : IDisposable
{
    public readonly HeadlessEngine Engine;
    public readonly TextureSync Sync;
    public readonly SceneObject Object;
    public readonly statusholder State;
    public readonly TivPaintableTexture Paintable;
    public readonly Label Toast = new("Toast");
    public const int Size = 16;

    /// <summary>The rig; <paramref name="submeshes"/> above 1 splits the plane into that many submeshes, each after the
    /// first with a material of its own ("Own 1", …) showing a solid picture.</summary>
    public LayerRig(int size = Size, int submeshes = 1)
    {
        EditorStatics.ResetAll();
        Engine = new HeadlessEngine();
        AppMessages.staticmyToast = Toast;
        Sync = new SceneObject("TextureSync").AddComponent<TextureSync>();
        Object = NewEditable("Model", size, submeshes);
        State = Object.GetComponent<statusholder>()!;
        Paintable = Object.GetComponent<TivPaintableTexture>()!;
        PaintVerts.plane = Object;
        MainGui.paintmode = MainGui.texturesrc = true;
        SelectionManager.texture_mode = true;
        Engine.Frames(2);
        Sync.currentTextureIndex = 0;
    }

    /// <summary>An editable plane under its own "Parent" root, selected, paintable, with a white base layer of <paramref name="size"/>².</summary>
    public static SceneObject NewEditable(string name, int size, int submeshes = 1)
    {
        var root = new SceneObject(name + " root") { Tag = "Parent" };
        var o = new SceneObject(name) { Layer = TextureSync.ObjectLayer };
        o.Transform.SetParent(root.Transform, false);
        var mesh = Primitives.Plane(1f, submeshes > 1 ? 4 : 1);
        var mats = new List<Material> { new(Shader.Find("Tarvex/Lit")!, "Base") };
        if (submeshes > 1)
        {
            var tris = mesh.GetTriangles(0);
            int per = tris.Length / 3 / submeshes * 3;
            mesh.SubMeshCount = submeshes;
            for (int s = 0; s < submeshes; s++)
                mesh.SetTriangles(tris[(s * per)..(s == submeshes - 1 ? tris.Length : (s + 1) * per)], s);
            for (int s = 1; s < submeshes; s++)
                mats.Add(new Material(Shader.Find("Tarvex/Lit")!, "Own " + s) { MainTexture = PaintKit.Solid(size, size, new Color(0, 0.5f + 0.1f * s, 0, 1)) });
        }
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = [.. mats];
        var st = o.AddComponent<statusholder>();
        st.selected = true;
        st.referenceindex = 1000 + Math.Abs(name.GetHashCode(StringComparison.Ordinal) % 8000);
        var p = o.AddComponent<TivPaintable>();
        var t = o.AddComponent<TivPaintableTexture>();
        t.slot = new TivSlot(0, "_BaseMap");
        var white = PaintKit.Solid(size, size, Color.White);
        white.Name = "base";
        o.GetComponent<Renderer>()!.SharedMaterial!.MainTexture = white;
        p.Activate();
        st.paintable = true;
        st.MNtexture = white;
        st.layertextures.Add(new LayerDataGO { layertex = white });
        return o;
    }

    /// <summary>Writes <paramref name="picture"/> into the paintable's render texture, as a stroke would, and raises the stroke flag.</summary>
    public void Stroke(Texture2D picture, TivPaintableTexture? on = null)
    {
        Graphics.CopyTinted(picture, (on ?? Paintable).current!, Color.White);
        TivHitScreen.ModifiedTexture = true;
    }

    /// <summary>A picture of the paint size: <paramref name="c"/> in the lower-left quarter, the rest as <paramref name="rest"/>.</summary>
    public static Texture2D Quarter(Color c, Color rest, int size = Size)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false);
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) px[y * size + x] = x < size / 2 && y < size / 2 ? c : rest;
        t.SetPixels(px);
        t.Apply(false);
        return t;
    }

    /// <summary>One press-and-release of the primary pointer (release in the second frame).</summary>
    public void Release()
    {
        Engine.Input.MoveTo(5, 5).Press();
        Engine.Frames(1);
        Engine.Input.Release();
        Engine.Frames(1);
    }

    /// <summary>Release, then frames until the copy-back has stored.</summary>
    public void ReleaseAndStore()
    {
        Release();
        Engine.Frames(8);
    }

    public Texture2D Layer(int k) => (Texture2D)State.layertextures[k].layertex!;

    public Color32[] LayerPixels(int k) => Layer(k).GetPixels32();

    public Color32[] Shown() => Paintable.GetReadableCopy().GetPixels32();

    public void Dispose()
    {
        AppMessages.staticmyToast = null;
        Engine.Dispose();
    }
}
