using Tarvex.Engine;

namespace Tarvex;

/// <summary>The OBJ writer of the sketch-wizard cache: group lines, positions without colours, one block per submesh
/// with its slot's name as it stands, records holding only the name, no textures. Offsets of its own.</summary>
public static class EditorObjExporter2string
{
    public static int vertexOffset;
    public static int normalOffset;
    public static int uvOffset;
    /// <summary>Folder of the last cache written; none at start.</summary>
    public static string? newpath;

    public static void Clear() => vertexOffset = normalOffset = uvOffset = 0;

    public static void ResetStatics() { Clear(); newpath = null; }

    /// <summary>Offsets back to 0 and a new, empty material list.</summary>
    public static OrderedDictionary<string, ObjMaterial> PrepareFileWrite()
    {
        Clear();
        return new OrderedDictionary<string, ObjMaterial>();
    }

    /// <summary>
    /// Writes the cache of the model root <paramref name="Parent"/>: the mesh filters of it and its active descendants
    /// into folder/base.zxmd and the material file folder/cachedc.zxmd, where <paramref name="filename"/>'s last "/"
    /// splits folder and base name. A name without "/" keeps the folder of the last cache; with none yet, nothing is
    /// written.
    /// </summary>
    public static void ExportWholeSelectionToSingle(SceneObject Parent, string filename)
    {
        ArgumentNullException.ThrowIfNull(Parent);
        ArgumentNullException.ThrowIfNull(filename);
        var filters = new List<MeshFilter>();
        void Collect(SceneObject o)
        {
            if (o.GetComponent<MeshFilter>() is { } f) filters.Add(f);
            foreach (var c in o.Transform.Children) if (c.SceneObject.ActiveSelf) Collect(c.SceneObject);
        }
        Collect(Parent);
        if (filters.Count == 0)
        {
            Log.Info("Objects not exportedMake sure at least some of your selected objects have mesh filters!");
            return;
        }
        string name = filename;
        int slash = filename.LastIndexOf('/');
        if (slash >= 0) { newpath = filename[..slash]; name = filename[(slash + 1)..].Trim(); }
        if (newpath == null)
        {
            Log.Info("Objects not exported: no cache folder is known for " + filename);
            return;
        }
        MeshesToFile(filters.ToArray(), newpath, name);
        Log.Info("Objects exportedExported " + filters.Count + " objects to " + name);
    }

    /// <summary>The OBJ texts of the filters into folder/filename.zxmd, then the material file; each file is replaced
    /// whole or not at all.</summary>
    public static void MeshesToFile(MeshFilter[] mf, string folder, string filename) => WriteMeshes(mf, folder, filename + ".zxmd");

    /// <summary>The same for one mesh filter, into folder/filename.obj.</summary>
    public static void MeshToFile(MeshFilter mf, string folder, string filename) => WriteMeshes([mf], folder, filename + ".obj");

    static void WriteMeshes(MeshFilter[] mf, string folder, string file)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var materialList = PrepareFileWrite();
        var sb = new System.Text.StringBuilder();
        foreach (var f in mf) sb.Append(MeshToString(f, materialList));
        EditorObjExporter2.WriteText(folder + "/" + file, sb.ToString());
        MaterialsToFile(materialList, folder, file);
    }

    /// <summary>OBJ text of the mesh object; adds a name-only record per slot to <paramref name="materialList"/>.</summary>
    public static string MeshToString(MeshFilter mf, OrderedDictionary<string, ObjMaterial> materialList)
    {
        ArgumentNullException.ThrowIfNull(mf);
        ArgumentNullException.ThrowIfNull(materialList);
        var go = mf.SceneObject;
        var renderer = go.GetComponent<Renderer>() ?? throw new InvalidOperationException($"'{go.Name}' has no renderer");
        var mesh = mf.SharedMesh ?? throw new InvalidOperationException($"'{go.Name}' has no mesh");
        using var text = new Utf8Text();
        using var snap = ObjMeshSnapshot.Take(mesh, go.Name, go.Transform.LocalToWorldMatrix);
        text.NewPart(256).Append("g " + ObjText.LineName(go.Name) + "\n");
        snap.WriteVertices(text, snap.World, mirror: true, colours: false);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteNormals(text, snap.NormalMatrix(), mirror: true);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteUvs(text);
        var mats = renderer.SharedMaterials;
        bool keepOrder = snap.Mirrors;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var m = s < mats.Length ? mats[s] : null;
            string name = ObjText.LineName(m?.Name);
            text.NewPart(64).Append("\nusemtl " + name + "\nusemap " + name + "\n");
            if (m != null && !materialList.ContainsKey(name))
            {
                if (m.MainTexture != null) Log.Info("mat");
                materialList.Add(name, new ObjMaterial { name = name, textureName = "", bumpName = "", MatCapName = "" });
            }
            snap.WriteFaces(text, s, keepOrder, CornerForm.Channels, vertexOffset, uvOffset, normalOffset);
        }
        vertexOffset += snap.VertexCount;
        if (snap.HasNormals) normalOffset += snap.NormalCount;
        if (snap.HasUvs) uvOffset += snap.UvCount;
        return text.ToString();
    }

    /// <summary>The fixed-value records into folder + "/cachedc.zxmd", created anew; <paramref name="filename"/> is not used.</summary>
    public static void MaterialsToFile(OrderedDictionary<string, ObjMaterial> materialList, string folder, string filename) =>
        EditorObjExporter2.WriteText(folder + "/cachedc.zxmd", EditorObjExporter2.FixedText(materialList, folder, scene: false));
}
