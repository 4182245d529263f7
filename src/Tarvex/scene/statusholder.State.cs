using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

/// <summary>A paint layer of an object: its texture, lock and hide flags, and whether it is a mask layer with its mask.</summary>
public struct LayerDataGO
{
    public Texture? layertex;
    public bool locked;
    public bool hide;
    public bool mask;
    public Texture? layerMask;
}

/// <summary>
/// The per-object record of an editable mesh object (the fields it shares with <see cref="uvholder"/> are in <see cref="ObjectHolder{TSelf}"/>): history id, selection and freeze flags, material values, paint
/// layers, the average edge length, worker fields of the per-object kernels and the object's own undo and redo stacks.
/// </summary>
public partial class statusholder
{
    // Identity and flags (the rest are in ObjectHolder).
    /// <summary>History id, drawn from 1000..9998 at start; history entries name the object by it.</summary>
    public int referenceindex;
    public bool quadModified;
    public bool pbmesh;
    public bool pbmeshmarked;

    public Texture? LayerMaskTextureholder;

    // Paint layers, bottom first.
    public List<LayerDataGO> layertextures = new();
    public int layerdiff;
    public int range;

    // Material and layer stacks of the per-object history.
    public List<List<Material>> MaterialundoList = new(), MaterialredoList = new();
    public Stack<List<Material>> MaterialundoStack = new(), MaterialredoStack = new();
    public List<List<LayerDataGO>> LayerundoList = new(), LayerredoList = new();
    public Stack<List<LayerDataGO>> LayerundoStack = new(), LayerredoStack = new();

    /// <summary>An edge of the edge table: two vertices and the triangles on either side.</summary>
    public struct Edge
    {
        public int v1, v2, tri1, tri2;

        public Edge(int v1, int v2, int tri1, int tri2)
        {
            this.v1 = v1; this.v2 = v2; this.tri1 = tri1; this.tri2 = tri2;
        }
    }

    /// <summary>Parameters of one per-object kernel run.</summary>
    public sealed class Multithreading_Internal
    {
        public Vector3 mth_WorldPoint;
        public float mth_Radius, mth_Strength;
        public Vector3 mth_WorldPos;
        public Quaternion mth_WorldRot;
        public Vector3 mth_WorldScale, mth_Direction;

        /// <summary>Stores the values; the radius divided by 20.</summary>
        public void SetParams(Vector3 worldPoint, float radius, float strength, Vector3 direction, Vector3 position, Vector3 scale, Quaternion rotation)
        {
            mth_WorldPoint = worldPoint;
            mth_Radius = radius / 20f;
            mth_Strength = strength;
            mth_Direction = direction;
            mth_WorldPos = position;
            mth_WorldScale = scale;
            mth_WorldRot = rotation;
        }
    }

    /// <summary>Puts the shared fields of this file back to their load values (tests).</summary>
    public static void ResetStatics()
    {
        ResetHolderStatics();
        ResetShared();
    }
}
