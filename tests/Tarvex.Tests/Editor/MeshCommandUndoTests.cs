/*
 * Drives the mesh commands through their real buttons and compares whole-mesh snapshots around
 * each history step. Editor() builds the scene, swaps in a small sphere and records one
 * stroke-like step. A test then looks up a button with Control, presses it, lets time run and
 * takes Channels snapshots of the Shown mesh before the command, after it, after Undo and after
 * Redo. The scene, the history and the sculpt engine are static state, so Editor() has to come
 * first, and the tests share the "Statics" collection to keep them from running in parallel.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.Editor;

/// <summary>Every router, quick-menu and panel command that changes a mesh is one Undo and Redo step of its own, through
/// the real editor scene: after a stroke-like step, the command; Undo gives the mesh before it back in every channel
/// (not the mesh before the stroke), Redo the mesh after it.</summary>
[Collection("Statics")]
public class MeshCommandUndoTests
{
    /// <summary>
    /// The cases are names and not buttons because the buttons exist only once a test has built its
    /// scene. Each name needs an arm of the same spelling in Control, which throws
    /// ArgumentException for a name it does not know.
    /// </summary>
    public static TheoryData<string> Commands => new()
    {
        "Remesh", "Smooth", "Thin out", "Subdivide", "Decimate", "Engine subdivide", "Solid subdivide", "Smooth mesh",
        "Panel remesh", "Auto remesh", "One pass", "Repair", "Repair All", "Close Holes", "Merge Doubles", "Close handle",
        "Panel decimate", "Kit decimate", "Clean decimate", "Centre decimate", "Decimate by submesh", "Subdivide by submesh",
        "Tessellate", "Tessellate without bones", "Invert mask", "Clear mask",
    };

    /// <summary>
    /// Reads the button from the scene as it stands now, so call it after Editor().
    /// </summary>
    static Button Control(string command)
    {
        var r = EditorScene.Router!;
        var t = EditorScene.Topology!;
        return command switch
        {
            "Remesh" => r.Remesh, "Smooth" => r.Smooth, "Thin out" => r.QuickDecimate, "Subdivide" => r.SubdivideAll,
            "Decimate" => EditorScene.History!.Decimate, "Engine subdivide" => r.Subdivide,
            "Solid subdivide" => r.SolidSubdivide, "Smooth mesh" => r.SmoothMesh,
            "Panel remesh" => t.Remesh, "Auto remesh" => t.RemeshAuto, "One pass" => t.RemeshPass, "Repair" => t.Repair,
            "Repair All" => t.RepairAll, "Close Holes" => t.CloseHoles, "Merge Doubles" => t.MergeDoubles,
            "Close handle" => t.CloseHandle, "Panel decimate" => t.Decimate, "Kit decimate" => t.KitDecimate,
            "Clean decimate" => t.CleanDecimate, "Centre decimate" => t.CentreDecimate, "Decimate by submesh" => t.DecimateSub,
            "Subdivide by submesh" => t.SubdivideSub, "Tessellate" => t.Tessellate, "Tessellate without bones" => t.TessellateNoBone,
            "Invert mask" => r.InvertMask, "Clear mask" => r.ClearMask,
            _ => throw new ArgumentException(command),
        };
    }

    /// <summary>Every channel of a mesh, compared as values.</summary>
    sealed record Channels(Vector3[] V, Vector3[] N, Vector4[] T, Color[] C, Vector4[][] UV, int[][] Lists, MeshTopology[] Kinds,
        byte[] BonesPer, BoneWeight1[] Weights)
    {
        /// <summary>
        /// A span cannot be kept in a record, so each of the four UV channels is turned into an
        /// array. Index lists and topology kinds are gathered per submesh, in submesh order.
        /// </summary>
        public static Channels Of(Mesh m) => new(m.Vertices, m.Normals, m.Tangents, m.Colors,
            [.. Enumerable.Range(0, 4).Select(c => m.GetUVSpan(c).ToArray())],
            [.. Enumerable.Range(0, m.SubMeshCount).Select(s => m.GetIndices(s))],
            [.. Enumerable.Range(0, m.SubMeshCount).Select(m.GetTopology)],
            m.GetBonesPerVertex(), m.GetAllBoneWeights());

        /// <summary>
        /// The record's built-in equality would compare the arrays by reference, so the contents
        /// are compared here element by element. The submesh counts are compared before the lists,
        /// because the loop indexes both sides by this side's count.
        /// </summary>
        public bool Same(Channels o) => V.SequenceEqual(o.V) && N.SequenceEqual(o.N) && T.SequenceEqual(o.T) && C.SequenceEqual(o.C)
            && Enumerable.Range(0, 4).All(c => UV[c].SequenceEqual(o.UV[c])) && Lists.Length == o.Lists.Length
            && Enumerable.Range(0, Lists.Length).All(s => Lists[s].SequenceEqual(o.Lists[s])) && Kinds.SequenceEqual(o.Kinds)
            && BonesPer.SequenceEqual(o.BonesPer) && Weights.SequenceEqual(o.Weights);

        /// <summary>
        /// Makes the same comparisons as Same, one assertion at a time, so that a failure names the
        /// channel. Call it on the expected snapshot: the first vertex count in the message is the
        /// expected one. Differing lengths fail SequenceEqual too, so a changed vertex count
        /// already shows up at the positions.
        /// </summary>
        public void AssertEqual(Channels o, string what)
        {
            Assert.True(V.SequenceEqual(o.V), what + ": positions differ (" + V.Length + " vs " + o.V.Length + " vertices)");
            Assert.True(N.SequenceEqual(o.N), what + ": normals differ");
            Assert.True(T.SequenceEqual(o.T), what + ": tangents differ");
            Assert.True(C.SequenceEqual(o.C), what + ": colours differ");
            for (int c = 0; c < 4; c++) Assert.True(UV[c].SequenceEqual(o.UV[c]), what + ": UV channel " + c + " differs");
            Assert.Equal(Lists.Length, o.Lists.Length);
            for (int s = 0; s < Lists.Length; s++) Assert.True(Lists[s].SequenceEqual(o.Lists[s]), what + ": submesh " + s + " differs");
            Assert.Equal(Kinds, o.Kinds);
            Assert.True(BonesPer.SequenceEqual(o.BonesPer) && Weights.SequenceEqual(o.Weights), what + ": bone weights differ");
        }
    }

    /// <summary>
    /// Fetched again for each snapshot, so the checks hold whether a step edits the mesh in place
    /// or puts another one in the filter.
    /// </summary>
    static Mesh Shown() => PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!;

    [Theory]
    [MemberData(nameof(Commands))]
    public void Command_IsOneUndoStep_UndoGivesTheMeshBefore_RedoTheMeshAfter(string command)
    {
        using var f = Editor();
        var mesh = Shown();
        if (command == "Smooth mesh")
        {
            // The command recomputes normals, tangents and bounds before it records its step: that is its "before".
            mesh.RecalculateNormals();
            mesh.RecalculateTangents();
            mesh.RecalculateBounds();
        }
        // Taken after the stroke-like step, with the positions already scaled by 1.02. An Undo
        // that went back two steps would give the unscaled positions and fail below.
        var before = Channels.Of(mesh);
        Control(command).Press();
        // Some commands do their work only after a wait, so time has to pass before the result is
        // read.
        f.Seconds(1.5f);
        var after = Channels.Of(Shown());
        // A command that recorded a step but altered nothing would pass both comparisons below;
        // this rules it out.
        Assert.False(before.Same(after), command + " changed nothing");

        EditorScene.History!.Undo.Press();
        f.Engine.Frames(2);
        before.AssertEqual(Channels.Of(Shown()), command + " undone");

        EditorScene.History!.Redo.Press();
        f.Engine.Frames(2);
        after.AssertEqual(Channels.Of(Shown()), command + " redone");
    }

    [Theory]
    [InlineData("Panel remesh")]
    [InlineData("Panel decimate")]
    public void UndoDuringTheWait_TakesBackTheStepBefore_AndTheCommandStaysUndoable(string command)
    {
        using var f = Editor();
        var stroked = Channels.Of(Shown());
        Control(command).Press();
        // Two frames are too few for the command to have done its work, so the Undo below meets
        // the stroke-like step as the newest one.
        f.Engine.Frames(2);
        EditorScene.History!.Undo.Press();
        f.Engine.Frames(1);
        // This becomes the baseline: the command finishes on the mesh without the stroke, and its
        // own Undo must lead back here and not to the stroked mesh.
        var unstroked = Channels.Of(Shown());
        Assert.False(unstroked.V.SequenceEqual(stroked.V), "the Undo in the wait did not take back the stroke-like step");
        f.Seconds(1.5f);
        var after = Channels.Of(Shown());
        Assert.False(after.V.SequenceEqual(unstroked.V), command + " changed nothing");

        EditorScene.History!.Undo.Press();
        f.Engine.Frames(2);
        unstroked.AssertEqual(Channels.Of(Shown()), command + " undone");
        EditorScene.History!.Redo.Press();
        f.Engine.Frames(2);
        after.AssertEqual(Channels.Of(Shown()), command + " redone");
    }

    // The editor scene with a small seamed sphere of every channel in place of the start-up model (so each command runs
    // quickly), after one stroke-like step: recorded, then every vertex moved outward a little.
    static ShellFixture Editor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var model = PaintVerts.plane!;
        var small = TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(3, 0.5f));
        small.RecalculateTangents();
        // Filter, statusholder, collider and sculpt engine must all refer to the same mesh, or a
        // command could work on one while the test reads another.
        model.GetComponent<MeshFilter>()!.SharedMesh = small;
        if (model.GetComponent<statusholder>() is { } st) { st.currentMesh = small; st.avgPointDist = 0; }
        if (model.GetComponent<MeshCollider>() is { } col) col.SharedMesh = small;
        SculptEngine.currentObject = model;
        SculptEngine.currentMesh = small;
        SculptEngine.MergetriGenerate(small);
        // One flag per vertex, so the array is sized anew for the sphere.
        SculptEngine.IsBrushedArray = new bool[small.VertexCount];

        // Recorded before the vertices move, so that undoing this step gives the unmoved sphere.
        // Recorded afterwards, it would hold the moved one and the Undo in the wait would show no
        // difference.
        SculptEngine.AddtoHistory();
        var p = small.Vertices;
        for (int i = 0; i < p.Length; i++) p[i] *= 1.02f;
        small.SetVertices(p);
        // A few masked vertices, so the mask commands have something to change.
        var mask = small.GetUVSpan(SculptEngine.MaskChannel).ToArray().Select(u => new Vector2(u.X, u.Y)).ToArray();
        // Changes entries 0 to 11 only, so the sphere needs at least 12 vertices; the others keep
        // their mask value.
        for (int i = 0; i < 12; i++) mask[i] = new Vector2(0.2f, 0f);
        small.SetUVs(SculptEngine.MaskChannel, mask);
        small.RecalculateBounds();
        f.Engine.Frames(1);
        return f;
    }
}
