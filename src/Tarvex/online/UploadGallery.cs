using Tarvex.Engine;

namespace Tarvex;

/// <summary>The upload form: checks the form and publishes the current photo; afterwards the latest list is shown.</summary>
public class UploadGallery : Behaviour
{
    public static UploadGallery? Instance;
    /// <summary>The form's panel, faded out when an upload starts.</summary>
    public Panel? Panel;
    public MainGui? mg;
    public UIPanelManager? uipanel;
    /// <summary>The gallery's list component.</summary>
    public Generator? gen;

    public const int GalleryPanel = 6;

    public override void Start() => Instance = this;

    /// <summary>Checks the terms, the title, the description, the photo and a send in flight, then starts the upload.</summary>
    public void UploadImage()
    {
        if (!MainGui.agreeterms) { AppMessages.showToast("must agree to terms and conditions"); return; }
        if (string.IsNullOrEmpty(MainGui.titleform)) { AppMessages.showToast("Type a name"); return; }
        if (string.IsNullOrEmpty(MainGui.descriptionform)) { AppMessages.showToast("Enter a description"); return; }
        var m = mg ?? MainGui.Instance;
        if (m == null) return;
        if (m.onlinetex == null) { AppMessages.showToast("Missing Screenshot"); return; }
        if (m.uploading) return;
        m.objtobytesAsync().Forget();
        Panel?.PlayState("FadeOut_PhotoUpload");
    }

    public void ShareScreenShot() => (mg ?? MainGui.Instance)?.SharePhoto().Forget();

    /// <summary>After 200 ms reloads the latest list and opens the gallery panel.</summary>
    public async Task PanelPopup()
    {
        await FrameTask.Delay(200);
        gen?.RefreshGalleryLatestList();
        uipanel?.ChangePanel(GalleryPanel);
    }

    public static void ResetStatics() => Instance = null;
}
