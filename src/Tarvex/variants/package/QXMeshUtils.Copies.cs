using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

// Copies, mirrors, detach, material assignment, weld and normal smoothing of the package's static operations.
public sealed partial class QXMesh
{
    public sealed partial class QXMeshUtils
    {
        public enum WeldType { Average = 0, Target = 1, Destination = 2 }

        /// <summary>
        /// Copies the selected faces (Triangle mode: all when none is selected, and they stay selected; Element mode: the
        /// selected elements', in that order, or every element's) into a new object beside the controller's: three
        /// vertices per face with every channel of its corner, one submesh per element that got faces, with its material.
        /// <paramref name="mirror"/> scales positions by <paramref name="direction"/> and mirrors normals and tangents
        /// (w flipped for a negative sign product); <paramref name="flip"/> reverses the winding. Vertex and Edge mode copy
        /// nothing. Returns the new object, or none.
        /// </summary>
        public static SceneObject? Clone(QXController controller, Vector3 direction, bool mirror = false, bool flip = false)
        {
            ArgumentNullException.ThrowIfNull(controller);
            var sel = controller.selection ?? throw new InvalidOperationException("The controller has no selection.");
            var qx = controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh.");
            var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
            switch (sel.selectionType)
            {
                case SelectionType.Triangle:
                    if (sel.selectedTriangles.Count == 0) foreach (var f in qx.faces) sel.selectedTriangles.Add(f.Traits.ID);
                    break;
                case SelectionType.Element:
                    sel.selectedTriangles.Clear();
                    var els = sel.selectedElements.Count > 0 ? sel.selectedElements.Select(i => qx.elements[i]).ToList() : qx.elements;
                    foreach (var e in els) foreach (var f in e.faces) sel.selectedTriangles.Add(f.Traits.ID);
                    break;
                default:
                    return null;
            }
            // The faces' corners per element, in selection order, each made a vertex of its own by the selection tools'
            // corner copy (every channel).
            var all = mesh.Triangles;
            var lists = new List<List<int>>();
            for (int i = 0; i < qx.elements.Count; i++) lists.Add(new List<int>());
            foreach (int t in sel.selectedTriangles)
            {
                var face = qx.faces[t];
                int id = face.Traits.ID;
                int c0 = all[3 * id], c1 = all[3 * id + 1], c2 = all[3 * id + 2];
                lists[face.Element!.Index].AddRange(flip ? [c2, c1, c0] : [c0, c1, c2]);
            }
            var mats = controller.renderer?.SharedMaterials.ToList() ?? [];
            var kept = new List<List<int>>();
            int k = 0;
            foreach (var l in lists)
            {
                if (l.Count > 0) { kept.Add(l); k++; }
                else if (k < mats.Count) mats.RemoveAt(k);
            }
            var copy = PaintVerts.CornerMesh(mesh, [.. kept.SelectMany(l => l)], mesh.Name);
            copy.SubMeshCount = Math.Max(1, kept.Count);
            for (int s = 0, at = 0; s < kept.Count; at += kept[s].Count, s++)
                copy.SetTriangles([.. Enumerable.Range(at, kept[s].Count)], s);
            if (mirror)
            {
                var ch = VertexChannels.Read(copy);
                MirrorChannels(ch, direction);
                ch.Write(copy, MeshUtil.SubmeshLists(copy));
            }
            copy.RecalculateBounds();
            return NewObject(controller, copy, mesh.Name, [.. mats]);
        }

        public static SceneObject? Clone(QXController controller) => Clone(controller, Vector3.Zero, false, false);

        /// <summary>A copy of the selected faces scaled by <paramref name="direction"/>, its winding reversed only when the
        /// scale turns the mesh inside out (a negative sign product).</summary>
        public static SceneObject? Mirror(QXController controller, Vector3 direction) =>
            Clone(controller, direction, true, Turns(direction));

        /// <summary>
        /// A copy of the whole mesh scaled by <paramref name="direction"/>, normals and tangents mirrored, the winding
        /// reversed only for a negative sign product; the mesh is named with "(m)", the object without it.
        /// </summary>
        public static SceneObject MirrorMesh(QXController controller, Vector3 direction)
        {
            ArgumentNullException.ThrowIfNull(controller);
            var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
            var copy = MeshUtil.CloneMesh(mesh);
            var ch = VertexChannels.Read(copy);
            MirrorChannels(ch, direction);
            var lists = MeshUtil.SubmeshLists(mesh);
            if (Turns(direction))
                foreach (var l in lists)
                    for (int i = 0; i + 2 < l.Count; i += 3) (l[i], l[i + 2]) = (l[i + 2], l[i]);
            ch.Write(copy, lists);
            copy.Name = mesh.Name + "(m)";
            var mats = controller.renderer?.SharedMaterials.ToArray() ?? [];
            return NewObject(controller, copy, mesh.Name, mats);
        }

        /// <summary>
        /// Moves the selected faces into a new object: <see cref="Clone(QXController)"/>, then, only when it made a copy
        /// of some faces, deletes those faces, empties the selection and the manager's highlight mesh.
        /// </summary>
        public static SceneObject? detach(QXController controller)
        {
            var made = Clone(controller);
            var sel = controller.selection!;
            if (made == null || sel.selectedTriangles.Count == 0) return made;
            sel.selectedVertices.Clear();
            sel.selectedEdges.Clear();
            sel.selectedElements.Clear();
            DeleteFaces(controller, sel.selectedTriangles);
            sel.selectedTriangles.Clear();
            sel.Clear();
            if (QXManager.manager?.aMesh is { } highlight) highlight.Clear();
            return made;
        }

        static bool Turns(Vector3 d) => (d.X < 0 ? 1 : 0) + (d.Y < 0 ? 1 : 0) + (d.Z < 0 ? 1 : 0) is 1 or 3;

        // Positions scaled by d; normals by the mirror's normal map (d over d², componentwise: sign for ±1) and
        // renormalised; tangents likewise, w flipped when the map turns the mesh inside out.
        static void MirrorChannels(VertexChannels ch, Vector3 d)
        {
            for (int i = 0; i < ch.Positions.Count; i++) ch.Positions[i] *= d;
            var nd = new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
            bool turns = Turns(d);
            for (int i = 0; i < ch.Normals.Count; i++) ch.Normals[i] = Unit(ch.Normals[i] * nd);
            for (int i = 0; i < ch.Tangents.Count; i++)
            {
                var t = ch.Tangents[i];
                ch.Tangents[i] = new Vector4(Unit(new Vector3(t.X, t.Y, t.Z) * d), turns ? -t.W : t.W);
            }
        }

        static float Inv(float v) => v == 0 ? 0 : 1 / v;

        static Vector3 Unit(Vector3 v)
        {
            float len = v.Length();
            return len > 1e-5f ? v / len : Vector3.Zero;
        }

        // A plain object beside the controller's: the same parent and the source's local pose under it.
        static SceneObject NewObject(QXController controller, Mesh mesh, string name, Material?[] materials)
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterials = materials;
            if (controller.transform is { } t)
            {
                o.Transform.SetParent(t.Parent, false);
                o.Transform.LocalPosition = t.LocalPosition;
                o.Transform.LocalRotation = t.LocalRotation;
                o.Transform.LocalScale = t.LocalScale;
            }
            return o;
        }

        /// <summary>
        /// Moves <paramref name="selectedFaces"/> into the submesh drawn with <paramref name="mat"/> (a new last one when
        /// none is): every corner on the selection's border, on both sides, gets a vertex of its own with every channel;
        /// a submesh left without faces goes with its material; the material list is rebuilt from the submeshes (extras
        /// dropped). The editable mesh is rebuilt, the colliders refreshed and the triangle selection emptied.
        /// </summary>
        public static void AssignMaterial(QXController controller, List<int> selectedFaces, Material mat)
        {
            ArgumentNullException.ThrowIfNull(controller);
            ArgumentNullException.ThrowIfNull(selectedFaces);
            var qx = controller._qxmesh ?? controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh.");
            var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
            var renderer = controller.renderer;
            foreach (int f in selectedFaces) _ = qx.faces[f];

            // Border corners: every engine index at both ends of each border edge, on the extrude's classification.
            Materialize();
            work.internalEdges.Clear(); work.boundaryEdges.Clear(); work.borderEdges.Clear();
            ExtrudeMeshC.ClassifyEdges(controller, qx, selectedFaces, [.. selectedFaces], work.internalEdges, work.boundaryEdges, work.borderEdges, null);
            var border = new HashSet<int>();
            int borderLength = 0;
            foreach (var e in work.borderEdges)
                foreach (var v in (ReadOnlySpan<Vertex>)[e.Vertex0, e.Vertex1])
                    foreach (int i in qx.relatedVertices[v.Traits.hashCode].buffer) { border.Add(i); borderLength++; }
            Log.Debug(borderLength.ToString(System.Globalization.CultureInfo.InvariantCulture));

            // Each element keeps its own material; the target is the first submesh drawn with mat, else a new one.
            var oldMats = renderer?.SharedMaterials ?? [];
            var elements = qx.elements;
            var matOf = new Dictionary<Element, Material?>();
            for (int i = 0; i < elements.Count; i++) matOf[elements[i]] = i < oldMats.Length ? oldMats[i] : null;
            int p = Array.IndexOf(oldMats, mat);
            Element target;
            if (p >= 0 && elements.Count > p) target = elements[p];
            else
            {
                target = new Element { Index = elements.Count };
                elements.Add(target);
                matOf[target] = mat;
            }
            foreach (int id in selectedFaces)
            {
                var f = qx.faces[id];
                var from = f.Element!;
                from.faces.Remove(f);
                f.Element = target;
                if (from.faces.Count == 0) elements.Remove(from);
            }

            var all = mesh.Triangles;
            var ch = VertexChannels.Read(mesh);
            var lists = new List<List<int>>();
            foreach (var e in elements)
            {
                var l = new List<int>(3 * e.faces.Count);
                foreach (var f in e.faces)
                    for (int k = 0; k < 3; k++)
                    {
                        int c = all[3 * f.Traits.ID + k];
                        if (border.Contains(c))
                        {
                            ch.Positions.Add(ch.Positions[c]);
                            ch.AppendAttributesOf(c);
                            l.Add(ch.Count - 1);
                        }
                        else l.Add(c);
                    }
                lists.Add(l);
            }
            ch.Write(mesh, lists);
            if (renderer != null) renderer.SharedMaterials = [.. elements.Select(e => matOf[e])];
            controller._qxmesh = MeshBuildUtil.Build(mesh, null);
            controller.UpdateCollider();
            controller.selection?.selectedTriangles.Clear();
        }

        static void Materialize() => ExtrudeMeshC.Materialize(work);

        /// <summary>
        /// Welds the selected vertices pairwise (each ordered pair, the later pairs seeing the earlier writes): the first
        /// moves onto the second (or both onto <paramref name="centerPoint"/> with <paramref name="center"/>) and the
        /// second's corners go to the first's first index; with a positive <paramref name="threashold"/> only pairs closer
        /// than it. When anything moved the mesh is written, the selection cleared and the editable mesh rebuilt.
        /// <see cref="WeldType.Average"/> and <see cref="WeldType.Target"/> change nothing and log a line. A key the
        /// editable mesh does not hold is refused before anything is written.
        /// </summary>
        public static void Weld(QXController controller, float threashold, Vector3 centerPoint, WeldType type = WeldType.Destination, bool center = false)
        {
            ArgumentNullException.ThrowIfNull(controller);
            var qx = controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh.");
            var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
            var sel = controller.selection ?? throw new InvalidOperationException("The controller has no selection.");
            var related = qx.relatedVertices;
            var w = new List<Vertex>();
            foreach (int key in sel.selectedVertices)
                w.Add(related.TryGetValue(key, out var entry) && entry.vert is { } v ? v
                    : throw new KeyNotFoundException($"No vertex is keyed {key}."));
            if (w.Count == 0) return;
            if (type != WeldType.Destination)
            {
                Log.Info($"Weld type {type} has no behaviour; nothing welded.");
                return;
            }
            var pos = new List<Vector3>(mesh.VerticesSpan.ToArray());
            var lists = MeshUtil.SubmeshLists(mesh);
            var inMesh = new HashSet<Vertex>(qx.vertices);
            bool changed = false;
            for (int i = 0; i < w.Count; i++)
                for (int a = 0; a < w.Count; a++)
                {
                    Vertex A = w[i], B = w[a];
                    if (a == i || A == B) continue;
                    if (threashold > 0 && !(Vector3.Distance(B.Traits.position, A.Traits.position) < threashold)) continue;
                    A.neighbours.Remove(B);
                    B.neighbours.Remove(A);
                    A.Traits.position = center ? centerPoint : B.Traits.position;
                    if (inMesh.Contains(B))
                    {
                        if (related.TryGetValue(A.Traits.hashCode, out var ea))
                            foreach (int k in ea.buffer) pos[k] = A.Traits.position;
                        if (related.TryGetValue(B.Traits.hashCode, out var eb) && related.TryGetValue(A.Traits.hashCode, out var ea2))
                        {
                            var bs = new HashSet<int>(eb.buffer);
                            int to = ea2.buffer[0];
                            foreach (var l in lists)
                                for (int c = 0; c < l.Count; c++) if (bs.Contains(l[c])) l[c] = to;
                        }
                    }
                    changed = true;
                }
            if (!changed) return;
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos));
            mesh.SubMeshCount = Math.Max(1, lists.Count);
            for (int s = 0; s < lists.Count; s++) mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lists[s]), s);
            mesh.RecalculateBounds();
            sel.Clear();
            controller._qxmesh = MeshBuildUtil.Build(mesh, null);
            controller.built = true;
        }

        /// <summary>Every position gets the normalised mean of the normals of its faces (zero where they cancel or
        /// there are none), written at every copy of it.</summary>
        public static void SmoothNormals(QXController controller) => ExtrudeMeshC.SmoothNormals(controller);

        public static void laplacianFilter(QXController controller) => SmoothFilter.laplacianFilter(controller);
    }
}
