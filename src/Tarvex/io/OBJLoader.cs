using System.Numerics;
using System.Text;
using Tarvex;
using Tarvex.Engine;

namespace Harrowgate;

/// <summary>The secondary OBJ loader: an OBJ file (with the MTL files its "mtllib" lines name, from the file's own
/// folder) as a root holding one child per object or group, mirrored on X.</summary>
public static class OBJLoader
{
    /// <summary>Loads <paramref name="path"/>; the root is named after the file without its extension. A missing file raises.</summary>
    public static SceneObject Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) throw new FileNotFoundException("No OBJ file at " + path, path);
        string text = File.ReadAllText(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Build(text, MaterialText(text, folder), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads OBJ text from a stream (no material files); the root is "WavefrontObject".</summary>
    public static SceneObject Load(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Build(reader.ReadToEnd(), null, "WavefrontObject");
    }

    /// <summary>The text of every MTL file named by a "mtllib" line that lies in <paramref name="folder"/>; a name with a
    /// folder part is read by its file name alone there, so a file never reaches outside the model's folder.</summary>
    static string? MaterialText(string obj, string folder)
    {
        var sb = new StringBuilder();
        foreach (var raw in obj.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("mtllib", StringComparison.Ordinal) || line.Length < 7 || !char.IsWhiteSpace(line[6])) continue;
            var name = Path.GetFileName(line[7..].Trim().Replace('\\', '/'));
            if (name.Length == 0) continue;
            var file = Path.Combine(folder, name);
            if (File.Exists(file)) sb.Append(File.ReadAllText(file)).Append('\n');
        }
        return sb.Length > 0 ? sb.ToString() : null;
    }

    static SceneObject Build(string obj, string? mtl, string name)
    {
        var built = ObjImporterSimple.Import(obj, mtl, (IDictionary<string, Texture2D>?)null, Quaternion.Identity, Vector3.One, Vector3.Zero, true, false, false);
        var root = new SceneObject(name);
        if (built != null)
        {
            var parts = built.GetComponent<MeshFilter>() != null ? [built.Transform] : built.Transform.Children.ToList();
            foreach (var t in parts) t.SetParent(root.Transform, false);
            if (built != parts.FirstOrDefault()?.SceneObject) SceneObject.DestroyImmediate(built);
        }
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        return root;
    }
}
