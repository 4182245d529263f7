using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

public partial class TransformData
{
    /// <summary>
    /// The delayed resize twin of the scale case: the parent of <see cref="current"/> goes to x 0.01, after 1 s to
    /// <see cref="value"/> (y and z kept), then the scale is baked. Nothing happens without <see cref="current"/> or its
    /// parent or with a value of 0 or not finite; when either is gone after the wait, the parent's scale is put back.
    /// </summary>
    public IEnumerator updatesize()
    {
        var parent = current?.Transform.Parent;
        if (current == null || current.IsDestroyed || parent == null || value == 0f || !float.IsFinite(value)) yield break;
        float v = value;
        var kept = parent.LocalScale;
        parent.LocalScale = new System.Numerics.Vector3(0.01f, kept.Y, kept.Z);
        yield return new WaitForSeconds(1f);
        if (current == null || current.IsDestroyed || current.Transform.Parent != parent || parent.IsDestroyed)
        {
            if (!parent.IsDestroyed) parent.LocalScale = kept;
            yield break;
        }
        parent.LocalScale = new System.Numerics.Vector3(v, kept.Y, kept.Z);
        UpdateMeshscalesizeEnhanced();
        SculptEngine.modifiedgizmo = true;
    }
}
