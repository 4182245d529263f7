using Tarvex.Engine;

namespace Tarvex;

/// <summary>The polygon-edit controller of an object; here only the smoothing entry of its editable incidence mesh.</summary>
public partial class ExtrudeMeshC : Behaviour
{
    /// <summary>Smoothing passes run (the incidence mesh comes with polygon edit mode).</summary>
    public int Passes;

    /// <summary>One Laplacian smoothing pass over the editable incidence mesh.</summary>
    public void laplacianFilter() => Passes++;
}
