using Tarvex.Engine;

namespace Tarvex;

/// <summary>The OBJ writer of the sketch-wizard cache: group lines, positions without colours, one block per submesh
/// with its slot's name as it stands, records holding only the name, no textures. Offsets of its own.</summary>
public static class EditorObjExporter2string
{
    public static int vertexOffset;
    public static int normalOffset;
    public static int uvOffset;

    public static void Clear() => vertexOffset = normalOffset = uvOffset = 0;

    public static void ResetStatics() => Clear();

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
