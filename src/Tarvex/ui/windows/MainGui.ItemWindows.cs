/*
 * Draws two immediate-mode windows that work on the same MainGui fields, chiefly onlinetex, the
 * photo both of them show. The item page draws the stars, counters and save and share buttons, and
 * hands its lower area to CommentsPanel while showcomments is on; a false from that method ends
 * the page's drawing for the frame. The snapshot window starts the Screenshot coroutine, which
 * fills onlinetex and reopens the window, and then passes the photo on to saving or publishing.
 * Votes, saves and comment queries are started without being awaited, so a draw does not wait for
 * their results.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex;

// The page of one gallery item and the snapshot window.
public partial class MainGui
{
    public Texture2D? ratingempty, ratingfull, ratinghalf, ratingvote, savephotobutton, saveobjbutton, sharebutton, commentbutton;
    public Vector2 scrollPositionComments;

    /// <summary>Preference key of the 3D-printing service's page that "3D Print" opens (a setting).</summary>
    public const string PrintPageKey = "PrintPage";

    /// <summary>Full stars and whether a half star follows for a rating: the whole part, a half when the rest is at least 0.5.</summary>
    public static (int Full, bool Half) Stars(float rating)
    {
        // A rating of 3.5 gives (3, true) and 3.4 gives (3, false); the page draws these as three
        // full stars, with or without a half one.
        int full = (int)MathF.Floor(rating);
        return (full, rating - full >= 0.5f);
    }

    /// <summary>The model size label: whole kilobytes, or whole megabytes above 1000 KB.</summary>
    public static string SizeLabel(int bytes)
    {
        // Both divisions drop the remainder: 1,024,000 bytes are exactly 1000 KB and still read
        // "1000 KB", while 1,025,024 bytes are 1001 KB and read "1 MB".
        int kb = bytes / 1024;
        return kb > 1000 ? (bytes / 1024000).ToString(CultureInfo.InvariantCulture) + " MB" : kb.ToString(CultureInfo.InvariantCulture) + " KB";
    }

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Where the photo is drawn: square, wide and tall photos each have their place.</summary>
    public static Rect PhotoPlace(Texture2D photo)
    {
        // Both sides are taken from H, so the place stays square whatever the window's width; the
        // tall case below also uses H for its width.
        if (photo.Width == photo.Height) return new Rect(0.15f * W, 0.05f * H, 0.8f * H, 0.8f * H);
        if (photo.Width > photo.Height) return Place(0.05f, 0.05f, 0.75f, 0.8f);
        return new Rect(0.2f * W, 0.05f * H, 0.65f * H, 0.8f * H);
    }

    public void DoWindowPhotoDetails(int windowID)
    {
        SetMainSkin();
        PaintVerts.editing = true;
        SkinScaler.Apply(hSliderScreenSize, SkinScaling.Gallery);
        if (onlinetex != null) Gui.DrawTexture(PhotoPlace(onlinetex), onlinetex);
        // Clearing voted along with the page lets the next opened item be rated, because any value
        // above 0 blocks the stars.
        if (Gui.Button(Place(0.05f, 0.05f, 0.1f, 0.1f), backbutton)) { doDetails = false; voted = 0; }
        Gui.Color = Red;
        bool report = Gui.Button(Place(0.01f, 0.8f, 0.1f, 0.1f), "Report");
        // The tint stays on Gui until it is changed, so white is restored before anything else is
        // drawn.
        Gui.Color = Color.White;
        if (report) { reasonform = ""; reporting = true; }

        var (full, half) = Stars(referencerating);
        // Marks the half star as used, so that only the first star after the full ones gets it:
        // for 3.5, star index 3 is half and index 4 stays empty.
        bool halfDrawn = false;
        for (int i = 0; i < 5; i++)
        {
            var place = Place(0.15f + 0.1f * i, 0.05f, 0.1f, 0.1f);
            // The button comes first in the condition because it also draws the empty star;
            // testing voted first would make the stars vanish after a vote.
            if (Gui.Button(place, ratingempty) && voted <= 0)
            {
                voted = i + 1;
                vote(i + 1, reference).Forget();
            }
            // Until a vote, the stars show the item's rating; afterwards they show the user's own
            // choice, so voting 4 marks indices 0 to 3.
            if (voted <= 0)
            {
                if (i < full) Gui.DrawTexture(place, ratingfull);
                else if (half && !halfDrawn) { Gui.DrawTexture(place, ratinghalf); halfDrawn = true; }
            }
            else if (i < voted) Gui.DrawTexture(place, ratingvote);
        }
        Gui.Box(Place(0.8f, 0.05f, 0.2f, 0.05f), "Rating " + referencerating.ToString(CultureInfo.InvariantCulture));
        Gui.Box(Place(0.8f, 0.1f, 0.2f, 0.1f), "votes\n" + N(referencevotes));
        Gui.Box(Place(0.8f, 0.2f, 0.2f, 0.1f), "views\n" + N(referenceviews));
        if (!showcomments)
        {
            Gui.Box(Place(0.05f, 0.6f, 0.7f, 0.1f), referencename ?? "");
            Gui.Box(Place(0.05f, 0.7f, 0.7f, 0.1f), referencedescription ?? "");
        }
        else if (!CommentsPanel()) return;

        if (Gui.Button(Place(0.8f, 0.6f, 0.2f, 0.05f), savephotobutton)) DownloadPhotoTally().Forget();
        if (referencephotosaves > 0) Gui.Label(Place(0.8f, 0.65f, 0.2f, 0.05f), N(referencephotosaves));
        // A size of 0 or less hides the whole model row: button, save count and size label.
        if (objsize > 0)
        {
            Gui.Button(Place(0.8f, 0.7f, 0.2f, 0.05f), saveobjbutton);
            if (referenceobjsaves > 0) Gui.Label(Place(0.8f, 0.75f, 0.2f, 0.05f), N(referenceobjsaves));
            Gui.Label(Place(0.8f, 0.8f, 0.2f, 0.1f), SizeLabel(objsize));
        }
        if (Gui.Button(Place(0.8f, 0.4f, 0.2f, 0.1f), sharebutton) && onlinetex != null) SaveNumberedPhoto("Default", announce: false).Forget();
        if (!referencedisablecomments)
        {
            if (showcomments) Gui.Color = Blue;
            bool toggle = Gui.Button(Place(0.8f, 0.5f, 0.2f, 0.08f), commentbutton);
            Gui.Color = Color.White;
            if (toggle)
            {
                // Only opening the panel starts a query; closing it just flips the flag.
                showcomments = !showcomments;
                if (showcomments) querysqlcomments().Forget();
            }
            Gui.Label(Place(0.74f, 0.53f, 0.2f, 0.05f), N(referencetotalcomments));
        }
        else Gui.Button(Place(0.8f, 0.5f, 0.2f, 0.1f), "Disabled\nComments");
    }

    /// <summary>The comment list and the post form; false when the rest of the frame is not drawn.</summary>
    bool CommentsPanel()
    {
        // The row count comes from commentid, and authors and quotes are looked up by the same
        // index. Each row is 0.1 H high, so five comments need 0.5 H inside a view 0.2 H high and
        // have to scroll.
        int c = commentid.Count;
        var pos = BeginList(CommentView, Place(0.05f, 0.5f, 0.7f, 0.2f), scrollPositionComments, new Rect(0, 0, 0.6f * W, c * 0.1f * H));
        for (int j = 0; j < c; j++)
        {
            Gui.Color = Yellow;
            Gui.Label(new Rect(0.05f * W, 0.1f * H * j, 0.2f * W, 0.1f * H), At(commentauthor, j));
            Gui.Color = Color.White;
            Gui.Box(new Rect(0.2f * W, 0.1f * H * j, 0.5f * W, 0.1f * H), At(commentquotes, j));
        }
        scrollPositionComments = EndList(CommentView, pos, horizontal: false);
        Gui.Label(Place(0.1f, 0.7f, 0.1f, 0.1f), "Name");
        Gui.Label(Place(0.1f, 0.8f, 0.1f, 0.1f), "Comment");
        authorform = Gui.TextArea(Place(0.2f, 0.7f, 0.2f, 0.1f), authorform ?? "", 20);
        commentsform = Gui.TextArea(Place(0.2f, 0.8f, 0.4f, 0.1f), commentsform ?? "", 200);
        if (Gui.Button(Place(0.6f, 0.8f, 0.1f, 0.1f), "Post"))
        {
            if (string.IsNullOrEmpty(commentsform)) { AppMessages.showToast("Type a comment"); return false; }
            // The comment query sets postnotready back to false when it ends; until then a press
            // is dropped without a message and the typed text stays.
            if (postnotready) return false;
            PostComment();
        }
        // Empties the comment only; the author name is kept for the next post.
        if (Gui.Button(Place(0.7f, 0.8f, 0.1f, 0.1f), "Clear")) commentsform = "";
        return true;
    }

    /// <summary>
    /// Identifies this list to both BeginList and EndList, so the two calls must agree. The lists
    /// in the option windows use 0 and 2.
    /// </summary>
    const int CommentView = 4;

    public void DoWindowScreenShot2(int windowID)
    {
        var skin = Gui.Skin;
        // Text scales with the shorter screen side: at 1920 x 1080 and a slider value of 1 the
        // size is 45. Multiplying before dividing keeps the integer division from losing more than
        // the last fraction.
        int f = hSliderScreenSize * Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 24;
        foreach (var s in new[] { skin.Button, skin.TextArea, skin.Box, skin.Window, skin.Toggle, skin.Label }) s.FontSize = f;
        skin.Button.WordWrap = skin.Label.WordWrap = skin.Box.WordWrap = skin.Toggle.WordWrap = true;
        var field = Place(0.05f, 0.05f, 0.7f, 0.8f);
        if (onlinetex != null) Gui.DrawTexture(field, onlinetex);
        else
        {
            // The large snapshot button gets a bigger font, 60 in the same example. The size
            // belongs to the skin, so it is put back right after this button or the ones below
            // would grow too.
            skin.Button.FontSize = hSliderScreenSize * Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 18;
            bool take = Gui.Button(field, "Click to Take SnapShot");
            skin.Button.FontSize = f;
            // The coroutine clears doScreenShot so that this window is not in the picture, and
            // sets it again when it finishes.
            if (take) StartCoroutine(Screenshot());
        }
        if (Gui.Button(Place(0.8f, 0.1f, 0.15f, 0.1f), "Save")) SaveImage(this).Forget();
        if (Gui.Button(Place(0.8f, 0.2f, 0.15f, 0.2f), "Publish to Gallery"))
        {
            // Publishing moves on to the agreement window only with a photo, which the upload in
            // objtobytes also demands.
            if (onlinetex != null) { doAgreement = true; doScreenShot = false; }
            else AppMessages.showToast("Missing Screenshot");
        }
        if (Gui.Button(Place(0.8f, 0.4f, 0.15f, 0.1f), "Share")) StartCoroutine(ShareImage());
        if (Gui.Button(Place(0.8f, 0.5f, 0.15f, 0.1f), "3D Print"))
        {
            string page = Preferences.GetString(PrintPageKey);
            if (page.Length > 0) Device.OpenUrl(page);
            else Log.Info("No 3D printing page set");
        }
        // Only closes the window; a photo already taken stays in onlinetex and is shown when the
        // window opens again.
        if (Gui.Button(Place(0.8f, 0.6f, 0.15f, 0.1f), "Cancel")) doScreenShot = false;
    }
}
