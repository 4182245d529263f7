using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Further upload writers, on strings and on files, that no command reaches. All take the object's own mesh instance
// and write one material block (slot 0's or the given name, unchanged) with the faces of submesh 0 in the order a, b, c.
public static partial class ObjExporter
{
    enum VertexSpace { Local, World, WorldMirrored }

    static string Text(MeshFilter mf, string objectLine, string? material, VertexSpace vertices, bool colours, bool worldNormals,
        bool blankAfterBlocks, bool offsets)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var mesh = mf.Mesh ?? throw new InvalidOperationException($"'{mf.SceneObject.Name}' has no mesh");
        using var text = new Utf8Text();
        using var snap = ObjMeshSnapshot.Take(mesh, mf.SceneObject.Name, mf.SceneObject.Transform.LocalToWorldMatrix);
        text.NewPart(256).Append(objectLine + "\n");
        snap.WriteVertices(text, vertices == VertexSpace.Local ? null : snap.World, vertices == VertexSpace.WorldMirrored, colours);
        if (blankAfterBlocks) text.NewPart(8).Append((byte)'\n');
        snap.WriteNormals(text, worldNormals ? snap.NormalMatrix() : null, mirror: false);
        if (blankAfterBlocks) text.NewPart(8).Append((byte)'\n');
        snap.WriteUvs(text);
        if (blankAfterBlocks) text.NewPart(8).Append((byte)'\n');
        string name = ObjText.LineName(material);
        text.NewPart(64).Append("usemtl " + name + "\nusemap " + name + "\n");
        const bool keep = true;
        if (offsets)
        {
            snap.WriteFaces(text, 0, keep, CornerForm.AlwaysThree, vertexOffset, uvOffset, normalOffset);
            vertexOffset += snap.VertexCount;
            if (snap.HasNormals) normalOffset += snap.NormalCount;
            if (snap.HasUvs) uvOffset += snap.UvCount;
        }
        else snap.WriteFaces(text, 0, keepOrder: true, CornerForm.SameThree, 0, 0, 0);
        return text.ToString();
    }

    static string Slot0(MeshFilter mf) => mf.SceneObject.GetComponent<Renderer>()?.SharedMaterial?.Name ?? "";
    static string First(Material[]? mats) => mats is { Length: > 0 } && mats[0] != null ? mats[0].Name : "";

    /// <summary>"g" + the object's name, local space, no colours, slot 0's name, corners k + 1 thrice; no offsets.</summary>
    public static string MeshToString(MeshFilter mf) =>
        Text(mf, "g " + ObjText.LineName(mf.SceneObject.Name), Slot0(mf), VertexSpace.Local, false, false, true, false);

    /// <summary>As <see cref="MeshToString"/> with the object line "o " + <paramref name="mf"/> and the name of mats[0].</summary>
    public static string MeshToStringMeshOnly(MeshFilter mfs, string mf, Material[]? mats) =>
        Text(mfs, "o " + ObjText.LineName(mf), First(mats), VertexSpace.Local, false, false, true, false);

    /// <summary>As <see cref="MeshToStringMeshOnly"/> with world positions, not mirrored, and colours; one frame later.</summary>
    public static async Task<string> MeshToStringMeshOnlyAsync(MeshFilter mfs, string mf, Material[]? mats)
    {
        string t = Text(mfs, "o " + ObjText.LineName(mf), First(mats), VertexSpace.World, true, false, true, false);
        await FrameTask.NextFrame();
        return t;
    }

    /// <summary>World positions mirrored with colours, world normals, mats[0]'s name, faces with the running offsets.</summary>
    public static string MeshesSelectedToStringMeshOnly(MeshFilter mfs, string mf, Material[]? mats) =>
        Text(mfs, "o " + ObjText.LineName(mf), First(mats), VertexSpace.WorldMirrored, true, true, true, true);

    /// <summary>As <see cref="MeshesSelectedToStringMeshOnly"/>, vertices not mirrored; one frame later.</summary>
    public static async Task<string> MeshesSelectedToStringMeshOnlyAsync(MeshFilter mfs, string mf, Material[]? mats)
    {
        string t = Text(mfs, "o " + ObjText.LineName(mf), First(mats), VertexSpace.World, true, true, true, true);
        await FrameTask.NextFrame();
        return t;
    }

    /// <summary>Writes the <see cref="MeshToString"/> text to <paramref name="filename"/> (created anew, atomically).</summary>
    public static void MeshToFile(MeshFilter mf, string filename) => EditorObjExporter2.WriteText(filename, MeshToString(mf));

    /// <summary>Offsets to 0, then the <see cref="MeshToStringMeshOnly"/> text to the file.</summary>
    public static void MeshToFileMeshOnly(MeshFilter mf, string mfname, string filename, Material[]? mats)
    {
        vertexOffset = normalOffset = uvOffset = 0;
        EditorObjExporter2.WriteText(filename, MeshToStringMeshOnly(mf, mfname, mats));
    }

    /// <summary>Offsets to 0, then the <see cref="MeshesSelectedToStringMeshOnly"/> text of each mesh object, in order, to the file.</summary>
    public static void MeshesSelectedToFileMeshOnly(MeshFilter[] mf, string mfname, string filename, Material[]? mats)
    {
        ArgumentNullException.ThrowIfNull(mf);
        vertexOffset = normalOffset = uvOffset = 0;
        var sb = new System.Text.StringBuilder();
        foreach (var m in mf) sb.Append(MeshesSelectedToStringMeshOnly(m, mfname, mats));
        EditorObjExporter2.WriteText(filename, sb.ToString());
    }

    /// <summary>As the several-mesh uploader, each text from <see cref="MeshesSelectedToStringMeshOnlyAsync"/>.</summary>
    public static Task<string> MeshesSelectedToFileMeshOnlyAsync(MeshFilter[] mf, string mfname, string filename, Material[]? mats) =>
        OneAtATime(async () =>
        {
            ArgumentNullException.ThrowIfNull(mf);
            vertexOffset = normalOffset = uvOffset = 0;
            var sb = new System.Text.StringBuilder();
            foreach (var m in mf) sb.Append(await MeshesSelectedToStringMeshOnlyAsync(m, mfname, mats));
            await FrameTask.NextFrame();
            return sb.ToString();
        });

    /// <summary>As the one-mesh uploader, the text from <see cref="MeshToStringMeshOnlyAsync"/>.</summary>
    public static Task<string> MeshToFileMeshOnlyAsync(MeshFilter mf, string mfname, string filename, Material[]? mats) =>
        OneAtATime(async () =>
        {
            vertexOffset = normalOffset = uvOffset = 0;
            string t = await MeshToStringMeshOnlyAsync(mf, mfname, mats);
            await FrameTask.NextFrame();
            return t;
        });
}
