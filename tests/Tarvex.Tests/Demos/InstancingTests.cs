/*
 * Checks that many renderers can share one material and still be drawn in their own colours
 * through a MaterialPropertyBlock. The first test lets GPUInstancingTest fill a holder with copies
 * of a template and reads each copy's block back, and the second counts the copies in the demo
 * scene. The third takes a single renderer and compares the material it draws with the one it
 * shares.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class InstancingTests
{
    [Fact]
    public void FiveThousandCopies_WithinTheRadius_EachColouredFromTheBlock()
    {
        using var e = new HeadlessEngine();
        var template = new SceneObject("t");
        template.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        var shared = new Material(Shader.Find("Tarvex/Lit")!, "m") { Color = Color.White };
        template.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var holder = new SceneObject("h");
        // The holder stands off the origin on purpose: if parenting moved the copies along with
        // it, some would end up more than 50 units from the world origin.
        holder.Transform.Position = new Vector3(10, 0, 0);
        var test = holder.AddComponent<GPUInstancingTest>();
        test.template = template.Transform;
        // A fixed seed makes positions and colours the same on every run.
        test.Random = new RandomSource(3);
        e.Frames(1);
        var copies = holder.Transform.Children.ToArray();
        Assert.Equal(5000, copies.Length);
        Assert.All(copies, c => Assert.InRange(Vector3.Distance(c.Position, Vector3.Zero), 0f, 50f + 1e-3f)); // world position kept
        var block = new MaterialPropertyBlock();
        // One block serves all the copies. Each GetPropertyBlock call refills it, so the colour is
        // read out before the next copy's turn.
        var colours = copies.Select(c => { c.SceneObject.GetComponent<MeshRenderer>()!.GetPropertyBlock(block); return block.GetColor("_Color"); }).ToArray();
        Assert.All(colours, c => Assert.Equal(1f, c.A));
        // The margin of 100 lets a few random colours coincide, but fails if copies widely share a
        // colour.
        Assert.True(colours.Distinct().Count() > 4900);
        // every copy still shares the one material; the block's value is drawn over it
        Assert.All(copies, c => Assert.Same(shared, c.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial));
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void DemoScene_DrawsFiveThousandCopies()
    {
        using var e = new HeadlessEngine();
        InstancingDemoScene.Build();
        e.Frames(2);
        // The name prefix keeps other renderers in the scene out of the count.
        var copies = SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Instance", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5000, copies.Length);
    }

    [Fact]
    public void PropertyBlock_IsCopiedAtTheCall_AndDrawnOverTheMaterial()
    {
        using var e = new HeadlessEngine();
        var o = new SceneObject("o");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "m") { Color = Color.White };
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        // Without a block the shared material itself is drawn, not a copy of it.
        Assert.Same(mat, r.DrawnMaterialForTest(0));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 0, 0, 1));
        r.SetPropertyBlock(block);
        block.SetColor("_Color", new Color(0, 1, 0, 1)); // after the call: not seen
        var drawn = r.DrawnMaterialForTest(0);
        Assert.NotSame(mat, drawn);
        Assert.Equal(new Color(1, 0, 0, 1), drawn.Color);
        mat.SetFloat("_Glossiness", 0.25f); // a change of the material shows through the block
        Assert.Equal(0.25f, r.DrawnMaterialForTest(0).GetFloat("_Glossiness"));
        Assert.Equal(new Color(1, 0, 0, 1), r.DrawnMaterialForTest(0).Color);
        r.SetPropertyBlock(null);
        // Passing null takes the block away, and the renderer goes back to the very same shared
        // instance.
        Assert.Same(mat, r.DrawnMaterialForTest(0));
    }
}
