/*
 * Compares two ways of reopening a saved project by the ratio of their times. It builds ten
 * models, exports them to a project file once, and then opens that file repeatedly through either
 * route, checking after each opening that the models are there.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Tarvex.Bench;

public static partial class SceneFileBench
{
    /// <summary>The older project reload against the live one on the same ten-model project, taking turns at going first.</summary>
    [Bench("retired.reload.10x50k")]
    public static void OlderReload(BenchContext ctx)
    {
        using var ed = new Editor();
        BuildFixture(10, picture: false);
        string dir = Path.Combine(AppPaths.DataFolder, "SceneData", "TenOld_scene");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "Ten.zvproj");
        ed.Run(EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(dir, "Ten")));
        // The export reports trouble through a toast, not an exception, so its text is carried
        // into the error.
        if (!File.Exists(file)) throw new InvalidOperationException("the project was not written: " + AppMessages.staticmyToast?.Text);
        string url = "file://" + file;
        double Open(bool older)
        {
            double ms = BenchContext.TimeMs(() => ed.Run(older
                ? PaintVerts.Instance!.DownloadAndImportFileAsReloadScene_old(url, true, true, false, Quaternion.Identity, Vector3.One, Vector3.Zero)
                : PaintVerts.DownloadAndImportFileAsReloadScene(url, true, true, false, Quaternion.Identity, Vector3.One, Vector3.Zero)));
            int built = SceneObject.FindObjectsOfType<MeshFilter>().Count(m => m.SharedMesh?.VertexCount >= 40_000);
            // An opening that failed early would otherwise look like a very fast one.
            if (built < 10) throw new InvalidOperationException("the project opened " + built + " models: " + AppMessages.staticmyToast?.Text);
            return ms;
        }
        // Opens once by each route, untimed, to warm both up.
        Open(false);
        Open(true);
        int turn = 0;
        ctx.Report("retired.reload.10x50k", "x", () =>
        {
            bool olderFirst = turn++ % 2 == 1;
            double a = olderFirst ? Open(true) : Open(false);
            double b = olderFirst ? Open(false) : Open(true);
            // Older time over live time in either order: 300 ms against 200 ms gives 1.5.
            // Alternating the order keeps the advantage of going second from favouring one side.
            return olderFirst ? a / b : b / a;
        }, runs: 5);
    }
}
