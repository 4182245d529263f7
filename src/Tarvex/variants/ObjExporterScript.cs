using Tarvex.Engine;

namespace Tarvex;

/// <summary>An older OBJ writer in local space with both UV channels and colour lines; nothing calls it.</summary>
public static class ObjExporterScript
{
    /// <summary>"g" + name; v, vn, vt, "vt1" and "vt2" (both the second UV channel), "vc" r g b a; a blank line after the
    /// v, vn, vt, vt1 and vt2 blocks; one block per submesh with slot s's unchanged name, corners k + 1 thrice.</summary>
    public static string MeshToString(MeshFilter mf)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var go = mf.SceneObject;
        var mesh = mf.Mesh ?? throw new InvalidOperationException($"'{go.Name}' has no mesh");
        using var text = new Utf8Text();
        using var snap = ObjMeshSnapshot.Take(mesh, go.Name, System.Numerics.Matrix4x4.Identity, secondUvs: true);
        text.NewPart(256).Append("g " + ObjText.LineName(go.Name) + "\n");
        snap.WriteVertices(text, null, false, false);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteNormals(text, null, false);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteUvs(text);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteUvs(text, "vt1", second: true);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteUvs(text, "vt2", second: true);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteColorLines(text);
        var mats = go.GetComponent<Renderer>()?.SharedMaterials ?? [];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            string name = ObjText.LineName(s < mats.Length ? mats[s]?.Name : "");
            text.NewPart(64).Append("\nusemtl " + name + "\nusemap " + name + "\n");
            snap.WriteFaces(text, s, keepOrder: true, CornerForm.SameThree, 0, 0, 0);
        }
        return text.ToString();
    }

    /// <summary>Writes the text and a line end to <paramref name="filename"/> (appended when <paramref name="append"/>),
    /// as one atomic write; any failure is dropped.</summary>
    public static void MeshToFile(MeshFilter mf, string filename, bool append)
    {
        try
        {
            string t = MeshToString(mf) + "\n";
            if (append) EditorObjExporter2.AppendFile(filename, t);
            else EditorObjExporter2.WriteText(filename, t);
        }
        catch (Exception e) { Log.Info("ObjExporterScript.MeshToFile: " + e.Message); }
    }
}
