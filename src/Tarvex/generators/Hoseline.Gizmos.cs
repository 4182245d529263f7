namespace Tarvex;

public partial class Hoseline
{
    /// <summary>Asks for the mesh's wire and normals in an editor view; the app's views draw nothing for it.</summary>
    public bool showMeshGizmos { get; set; }
}
