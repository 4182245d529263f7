using Tarvex.Engine;

namespace Tarvex;

// Votes, tallies, the model size and the model import of the gallery item on show.
public partial class MainGui
{
    static string VoteKey(int id) => "newvote" + WebPost.Number(id);

    /// <summary>A vote for the item is in flight.</summary>
    public bool VoteInFlight(int id) => _votesInFlight.Contains(id);

    /// <summary>Sends a vote of <paramref name="number"/> stars for <paramref name="referencenum"/>, once per item and
    /// device: the mark is set when the vote succeeds, and a second vote while one is in flight sends nothing.</summary>
    public async Task vote(int number, int referencenum)
    {
        if (Preferences.GetInt(VoteKey(referencenum)) >= 1 || !_votesInFlight.Add(referencenum))
        {
            AppMessages.showToast("You already cast your vote");
            return;
        }
        try
        {
            var reply = await GalleryProtocol.GetText(GalleryProtocol.Vote(number, referencenum));
            if (reply.Success)
            {
                AppMessages.showToast("Your vote has been cast");
                Preferences.SetInt(VoteKey(referencenum), 1);
            }
            else AppMessages.showToast("An error occured. Please check your connection and try again.");
        }
        finally { _votesInFlight.Remove(referencenum); }
    }

    /// <summary>Reports a view, photo save, model import or comment; the reply and any failure are ignored.</summary>
    public static async Task tallyup(string mode, int referencenum)
    {
        var send = GalleryProtocol.GetText(GalleryProtocol.Tally(mode, referencenum));
        Log.Info("viewed");
        await send;
    }

    /// <summary>The tally as an awaitable step; a failure writes the console line.</summary>
    public static async Task tallyupAsync(string mode, int referencenum)
    {
        string path = GalleryProtocol.Tally(mode, referencenum);
        var reply = await GalleryProtocol.GetText(path);
        if (!reply.Success)
            AppMessages.myLog("4Unable to download at " + WebGet.Redact(GalleryProtocol.Address(path) ?? path) + "\nWeberror " + reply.Error);
    }

    /// <summary>Asks the size of the item's model; a decimal reply sets <see cref="objsize"/> (an empty one leaves it).</summary>
    public async Task downloadobjsize(int number)
    {
        int gen = detailsGeneration;
        var reply = await GalleryProtocol.GetText(GalleryProtocol.ModelSize(number));
        if (gen != detailsGeneration) return;
        if (reply.Success)
        {
            string body = reply.Text;
            if (body.Length > 0 && GalleryProtocol.TryInt(body, out int size)) objsize = size;
        }
        else
        {
            AppMessages.showToast(GalleryProtocol.FailureText(reply, "Check your network connection." + reply.Error));
            Log.Info(reply.Error);
        }
    }

    /// <summary>Imports the model of <see cref="reference"/> and names the new active object and its root after the
    /// item. The model text is fetched within the gallery's bounds, kept in the cache folder and imported from there.</summary>
    public static async Task downloadnoheader(int number)
    {
        _ = number;
        int id = reference;
        AppMessages.showToast("Download started");
        string path = GalleryProtocol.Model(id);
        AppMessages.showProgressDialog("Loading from Gallery", "Please Wait...");
        var reply = await GalleryProtocol.GetText(path);
        if (!reply.Success)
        {
            AppMessages.hideDialog();
            AppMessages.showToast("Could not open " + path.Split('?')[0] + ": " + reply.Error);
            return;
        }
        string file = Path.Combine(AppPaths.CacheFolder, "gallery-model-" + WebPost.Number(id) + ".obj");
        try { await AtomicFile.WriteAllBytesAsync(file, reply.Data ?? []); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppMessages.hideDialog();
            AppMessages.showToast("Could not open the model: " + e.Message);
            return;
        }
        var before = PaintVerts.plane;
        var beforeRoots = SceneObject.FindAllWithTag("Parent").ToHashSet();
        await PaintVerts.DownloadAndImportSimpleFileAs("file://" + file);
        AppMessages.hideDialog();
        var plane = PaintVerts.plane;
        // Only a model this import made is renamed; a failed import leaves every name as it was.
        if (plane != null && !ReferenceEquals(plane, before) && plane.Transform.Parent?.SceneObject is { } root && !beforeRoots.Contains(root))
        {
            string name = referencename ?? "";
            plane.Name = name;
            root.Name = name;
        }
        UIPanelManager.Instance?.ClosePanel();
    }

    /// <summary>Imports the item's model (not awaited) and sends the tally "obj".</summary>
    public static void DownloadOBJTally()
    {
        downloadnoheader(reference).Forget();
        tallyup("obj", reference).Forget();
    }
}
