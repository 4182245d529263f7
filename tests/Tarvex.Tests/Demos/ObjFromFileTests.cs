/*
 * Loads small OBJ files through the ObjFromFile component and follows one model through a good
 * load, a failed one and a replacement. The three steps share one component and build on each
 * other, so their order matters. The temporary folder is deleted in the finally block, before the
 * engine is disposed.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class ObjFromFileTests
{
    const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    [Fact]
    public void MissingFile_ShowsTheErrorAndKeepsTheModel_ASecondLoadReplacesIt()
    {
        using var e = new HeadlessEngine();
        var dir = Directory.CreateTempSubdirectory("objfile");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "first.obj"), Triangle);
            File.WriteAllText(Path.Combine(dir.FullName, "second.obj"), Triangle);
            ObjFileScene.Build();
            e.Frames();
            var demo = SceneObject.FindObjectsOfType<ObjFromFile>().Single();

            demo.objPath = Path.Combine(dir.FullName, "first.obj");
            demo.LoadFile();
            e.Frames();
            var first = demo.loadedObject!;
            Assert.Equal("first", first.Name);
            Assert.Equal("", demo.error);

            // The path is never written, so the load must fail while the earlier model stays as
            // the same live object.
            demo.objPath = Path.Combine(dir.FullName, "none.obj");
            demo.LoadFile();
            e.Frames();
            Assert.Equal("File doesn't exist.", demo.error);
            Assert.Same(first, demo.loadedObject);
            Assert.False(first.IsDestroyed);

            demo.objPath = Path.Combine(dir.FullName, "second.obj");
            demo.LoadFile();
            e.Frames();
            Assert.True(first.IsDestroyed);
            Assert.Equal("second", demo.loadedObject!.Name);
            Assert.Equal("", demo.error);
        }
        finally { dir.Delete(true); }
    }
}
