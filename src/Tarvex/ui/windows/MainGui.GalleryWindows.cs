/*
 * Draws three immediate-mode windows: the thumbnail grid, the form that submits an artwork and the
 * form that reports one. Each method redraws its window from MainGui fields and acts on a click
 * within the same call, mostly by switching flags such as gallery, doAgreement, reporting and
 * doDetails. A clicked thumbnail goes through OpenGalleryItem, which copies one index out of the
 * parallel gallery lists into the reference fields, starts the fetches and sets doDetails. The
 * report form then names its item from reference, and all three windows share onlinetex.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex;

// Gallery grid, submission form and report form windows.
public partial class MainGui
{
    public Texture2D? backbutton;
    public Vector2 scrollPositionGallery;

    /// <summary>Preference key of the licence page's address that "Terms and Conditions" opens (a setting).</summary>
    public const string LicencePageKey = "LicencePage";

    /// <summary>Content height of the gallery grid in units of H.</summary>
    public static float GalleryContentHeight(int items) => 0.3f * (items / 3 + 2);

    public void frontDoWindowGallery(int Window) => GalleryGrid(full: false);

    /// <summary>The grid with its full options: "Back " also gives the pointer back, opening an item resets the comment
    /// scroll, and the text field takes the scaled font too.</summary>
    public void DoWindowGallery(int Window) => GalleryGrid(full: true);

    void GalleryGrid(bool full)
    {
        // Set again on each draw, so clearing it elsewhere does not last while the grid is shown.
        // Back clears it only in the full variant; in the other it stays set after the grid
        // closes.
        PaintVerts.editing = true;
        SetMainSkin();
        if (full) Gui.Skin.TextField.FontSize = SkinScaler.FontSize(hSliderScreenSize);
        SkinScaler.Apply(hSliderScreenSize, SkinScaling.Gallery);
        int n = galleryid.Count;
        if (Gui.Button(Place(0.05f, 0.05f, 0.2f, 0.1f), "Back "))
        {
            gallery = false;
            if (full) PaintVerts.editing = false;
        }
        if (Gui.Button(Place(0.25f, 0.05f, 0.2f, 0.1f), "SnapShot "))
        {
            gallery = false;
            // Drops the reference without disposing: the texture may be an entry of
            // galleryfilethumb, put here by OpenGalleryItem, which the grid still draws.
            onlinetex = null;
            doScreenShot = !doScreenShot;
        }
        if (!showpopulargallery) Gui.Color = Yellow;
        Gui.Toggle(Place(0.5f, 0.05f, 0.2f, 0.1f), newest, "Latest");
        Gui.Color = showpopulargallery ? Yellow : Color.White;
        Gui.Toggle(Place(0.75f, 0.05f, 0.2f, 0.1f), toprated, "Popular");
        Gui.Color = Color.White;
        // The height uses whole division and leaves room to spare: 7 items give 0.3 * (7 / 3 + 2)
        // = 1.2, while three rows of 0.3 fill 0.9.
        var pos = BeginList(TouchView, Place(0, 0.15f, 1, 0.75f), scrollPositionGallery, Place(0, 0, 1, GalleryContentHeight(n)));
        if (n > 0)
        {
            int hit = WallBuilder.Draw(galleryfilethumb, n, 0.05f, 0, 3, 0.3f, 0.3f, false, null, false, holes: true, filter: ListPress);
            if (hit >= 0) OpenGalleryItem(hit, full);
        }
        // Must run for each BeginList, which is why opening an item above does not return early.
        scrollPositionGallery = EndList(TouchView, pos, horizontal: false);
    }

    /// <summary>
    /// The gallery lists are matched by index but may differ in length, so a missing entry reads as
    /// empty text. A negative k still throws.
    /// </summary>
    static string At(List<string> list, int k) => k < list.Count ? list[k] : "";

    /// <summary>
    /// Reads a counter, giving 0 for empty, fractional or overflowing text: "12" gives 12, "4.5"
    /// gives 0.
    /// </summary>
    static int Whole(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Opens item <paramref name="k"/> of the loaded page; an item whose id or rating is not a number does not open.</summary>
    void OpenGalleryItem(int k, bool full)
    {
        // Checked before any field is written, so a rejected item leaves the previously opened one
        // intact.
        if (!GalleryProtocol.TryInt(At(galleryid, k), out int id) || !GalleryProtocol.TryRating(At(galleryrating, k), out float rating)) return;
        commentsform = "";
        showcomments = false;
        authorform = Preferences.GetString("username");
        reference = id;
        onlinetex = galleryfilethumb[k];
        objsize = 0;
        voted = 0;
        // The fetches come after reference, objsize and voted are set, so nothing they store is
        // overwritten by those resets.
        StartCoroutine(querydetails(reference));
        downloadobjsize(reference).Forget();
        reporting = false;
        referencename = At(galleryfilename, k);
        referencedescription = At(galleryfiledescription, k);
        referencerating = rating;
        referencevotes = Whole(At(galleryvotes, k));
        referenceviews = Whole(At(galleryviews, k));
        referencephotosaves = Whole(At(galleryphotosaves, k));
        referenceobjsaves = Whole(At(galleryobjsaves, k));
        referencetotalcomments = Whole(At(gallerytotalcomments, k));
        // Any non-zero number disables comments; a missing or unreadable entry counts as 0 and
        // leaves them enabled.
        referencedisablecomments = Whole(At(gallerydisablecomments, k)) != 0;
        if (full) scrollPositionComments = Vector2.Zero;
        tallyup("view", reference).Forget();
        querysqlcomments().Forget();
        doDetails = true;
    }

    public void DoWindowAgreement(int windowID)
    {
        SkinScaler.Apply(hSliderScreenSize, SkinScaling.Submission);
        Gui.DrawTexture(Place(0.05f, 0.1f, 0.7f, 0.4f), onlinetex);
        Check(Place(0.65f, 0.1f, 0.1f, 0.1f), ref uploadOBJ);
        Gui.Label(Place(0.75f, 0.1f, 0.2f, 0.1f), "Include OBJ\n(optional)");
        Check(Place(0.65f, 0.3f, 0.1f, 0.1f), ref agreeterms);
        Gui.Label(Place(0.75f, 0.3f, 0.2f, 0.1f), "I Agree with Terms");
        if (Highlighted(Place(0.75f, 0.35f, 0.2f, 0.1f), "Terms and Conditions", true))
        {
            string page = Preferences.GetString(LicencePageKey);
            if (page.Length > 0) Device.OpenUrl(page);
        }
        Gui.Label(Place(0, 0.5f, 0.2f, 0.1f), "Name:");
        titleform = Gui.TextField(Place(0.2f, 0.5f, 0.7f, 0.1f), titleform ?? "", 25);
        Gui.Label(Place(0, 0.6f, 0.2f, 0.1f), "Description:");
        descriptionform = Gui.TextArea(Place(0.2f, 0.6f, 0.7f, 0.2f), descriptionform ?? "", 200);
        Gui.Label(Place(0.05f, 0, 0.5f, 0.1f), "Submit Your ArtWork?");
        if (Gui.Button(Place(0, 0.8f, 0.5f, 0.1f), "Submit"))
        {
            // Terms are checked before the name, and either failure ends this draw with a toast,
            // before the upload starts. The typed text stays in its fields for another try; an
            // empty description is accepted.
            if (!agreeterms) { AppMessages.showToast("must agree to terms and conditions"); return; }
            if (string.IsNullOrEmpty(titleform)) { AppMessages.showToast("Type a name"); return; }
            StartCoroutine(objtobytes());
        }
        if (Gui.Button(Place(0.5f, 0.8f, 0.5f, 0.1f), "Cancel"))
        {
            // Cancel releases the preview itself, then clears the field so that later draws do not
            // use a disposed texture.
            onlinetex?.Dispose();
            onlinetex = null;
            doAgreement = false;
            gallery = true;
        }
    }

    public void DoWindowReporting(int windowID)
    {
        SkinScaler.Apply(hSliderScreenSize, SkinScaling.Report);
        Gui.DrawTexture(Place(0.2f, 0.1f, 0.5f, 0.4f), onlinetex);
        if (Gui.Button(Place(0.05f, 0.1f, 0.1f, 0.1f), backbutton)) reporting = false;
        Gui.Label(Place(0.2f, 0.5f, 0.5f, 0.1f), ReportLabel);
        Gui.Label(Place(0, 0.6f, 0.2f, 0.1f), "Reason:");
        reasonform = Gui.TextArea(Place(0.2f, 0.6f, 0.7f, 0.2f), reasonform ?? "", 200);
        if (Gui.Button(Place(0.2f, 0.8f, 0.5f, 0.1f), "Send"))
        {
            // An empty reason keeps the form open; only a started report closes it.
            if (string.IsNullOrEmpty(reasonform)) AppMessages.showToast("Type a reason");
            else
            {
                StartCoroutine(reportimage());
                reporting = false;
            }
        }
    }

    /// <summary>The report form's heading for the current item.</summary>
    public static string ReportLabel => "Report violation for ID# " + reference.ToString(CultureInfo.InvariantCulture);
}
