/*
 * Builds the online gallery's widgets on one canvas and wires their events to the components that
 * do the work. BuildGallery makes the opener buttons and the list panel, then passes the same
 * GalleryUI to BuildGalleryDetails and BuildPreparePhoto, which fill in the rest. Data reaches the
 * lists through two Generator components, which get a scroll view and inactive templates here.
 * Clicks go to those generators, to the rating and upload components, or to MainGui, whose static
 * flags the opening and closing handlers set. The photo view is built last because it subscribes
 * to the gallery panel and the Publish button.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The online gallery: panel 6 with the popular and latest lists, the details view with its card, comments and stars,
// and the photo view that captures, saves, shares and publishes the scene's photo.
public static partial class EditorScene
{
    /// <summary>
    /// Slot of the gallery in UIPanelManager.panels. BuildGallery stores the panel there, and both
    /// the opener and the Close button pass this index to ChangePanel, so the three have to agree.
    /// </summary>
    public const int GalleryPanelIndex = 6;

    /// <summary>Widgets of the gallery of the last build (tests read them).</summary>
    public sealed class GalleryUI
    {
        /// <summary>
        /// The widget fields start as null behind null! and get their values while the build
        /// methods run, so read them only after BuildGallery has returned.
        /// </summary>
        public Button Open = null!, Publish = null!, Popular = null!, Latest = null!, Back = null!, Post = null!, SavePhoto = null!, Submit = null!;
        public Button TakePhoto = null!, SaveImage = null!, Share = null!, Upload = null!, ClosePhoto = null!;
        public Panel Panel = null!, Details = null!, BackButton = null!, PreparePhoto = null!, UploadForm = null!;
        public ScrollView List = null!, DetailsList = null!;
        public InputField Address = null!, Comment = null!, Title = null!, Description = null!, Author = null!;
        public Toggle Agreement = null!, UploadObj = null!;
        /// <summary>
        /// Empty until BuildGalleryDetails fills it; entry 0 is the star worth 1, entry 4 the star
        /// worth 5.
        /// </summary>
        public Toggle[] Stars = [];
        /// <summary>
        /// Two instances of the same component: Gallery fills the list of scenes, DetailsGenerator
        /// the card and comment rows of the details view.
        /// </summary>
        public Generator Gallery = null!, DetailsGenerator = null!;
        public ratingsysytem Rating = null!;
        public UploadGallery Uploader = null!;
        public Image Screenshot = null!;
    }

    /// <summary>
    /// Replaced as a whole by each run of BuildGallery, so a reference kept from an earlier build
    /// points at the old widgets.
    /// </summary>
    public static GalleryUI? Gallery { get; private set; }

    /// <summary>How far left of the middle the gallery panels sit, canvas units.</summary>
    const float GalleryShift = 28;

    /// <summary>The editor with the gallery panel opened in its first frame (the gallery's own scene for checks).</summary>
    public static void BuildWithGalleryOpen()
    {
        Build();
        // Added after Build, so that the opener's Start finds the Gallery property already set.
        new SceneObject("GalleryOpener").AddComponent<GalleryOpener>();
    }

    sealed class GalleryOpener : Behaviour
    {
        /// <summary>
        /// Presses the real button instead of opening the panel directly, so the flag, the panel
        /// change and the list refresh in its click handler run too. With no gallery built it does
        /// nothing.
        /// </summary>
        public override void Start() => Gallery?.Open.Press();
    }

    /// <summary>
    /// Needs MainGui and UIPanelManager to exist already if their parts are to be wired: both are
    /// read once here, and where one is null the widgets are still built but the wiring that
    /// depends on it is skipped.
    /// </summary>
    static void BuildGallery()
    {
        var mg = MainGui.Instance;
        var panels = UIPanelManager.Instance;
        var ui = Gallery = new GalleryUI();
        // The states are registered on the Panel type, not on one panel, so they outlast a build;
        // the HasState test keeps a second build from registering a name again.
        foreach (var s in new[] { "AgreementConfirmReverse", "PrepScreenshot", "FadeOut_PhotoUpload" })
            if (!Panel.HasState(s)) Panel.RegisterState(s, new UIState(Vector2.Zero));

        var canvas = WindowLayout.NewCanvas("Gallery Canvas", 9);
        // Anchored to the bottom right corner: as wide as the camera column and 30 units high (278
        // to 308), which holds one row of 26-unit buttons.
        var launch = WindowLayout.Region(canvas, "GalleryControls", new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-WindowLayout.CameraColumn - WindowLayout.Margin, 278), new Vector2(-WindowLayout.Margin, 308));
        var launchRows = WindowLayout.Hold(launch, WindowLayout.Column(launch, "GalleryRows"), new Vector2(1, 0));
        var launchRow = WindowLayout.Row(launchRows, "GalleryRow1");
        ui.Open = WindowLayout.Cell(launchRow, new Button("Gallery", "Gallery") { FontSize = 11 }, 84, 26);
        ui.Publish = WindowLayout.Cell(launchRow, new Button("Publish", "Publish photo…") { FontSize = 11 }, 84, 26);

        // Panel 6: the list.
        var p = ui.Panel = canvas.Add(new Panel("GalleryPanel") { Transition = PanelTransition.Fade });
        // Closes the panel at once; setting Open would go through the Fade transition chosen
        // above.
        p.SetOpenImmediate(false);
        // A little left of the middle, clear of the view gizmo.
        WindowLayout.PlaceAt(p, new Vector2(0.5f, 0.5f), -GalleryShift, 0, 760, 620);
        p.Add(new Label("GalleryTitle", "Gallery") { Bold = true }).PlaceTopLeft(16, 10, 120, 26);
        ui.Popular = p.Add(new Button("Popular", "Popular") { FontSize = 12 });
        ui.Popular.PlaceTopLeft(140, 10, 90, 26);
        ui.Latest = p.Add(new Button("Latest", "Latest") { FontSize = 12 });
        ui.Latest.PlaceTopLeft(236, 10, 90, 26);
        ui.Address = p.Add(new InputField("GalleryAddress") { FontSize = 12, Placeholder = "Gallery address (http://…)" });
        ui.Address.PlaceTopLeft(336, 10, 330, 26);
        // Filled without notifying, so loading the stored address doesn't count as an edit.
        ui.Address.SetValueWithoutNotify(Preferences.GetString(GalleryProtocol.AddressKey));
        // Only the stored copy is trimmed; the field goes on showing the text as typed.
        ui.Address.OnEndEdit += t => Preferences.SetString(GalleryProtocol.AddressKey, t.Trim());
        var close = p.Add(new Button("GalleryClose", "Close") { FontSize = 12 });
        close.PlaceTopLeft(676, 10, 70, 26);
        // The same call as the opener's, so closing relies on ChangePanel toggling a panel that is
        // already open.
        close.OnClick += () => UIPanelManager.Instance?.ChangePanel(GalleryPanelIndex);

        ui.List = p.Add(new ScrollView("GalleryList"));
        ui.List.PlaceTopLeft(16, 46, 728, 560);
        ui.List.Content.Layout = new VerticalLayoutGroup { Padding = new UIPadding(4), Spacing = 4, ControlChildWidth = true, ControlChildHeight = true };
        ui.List.Content.FitHeight = FitMode.PreferredSize;
        // The header is a child of the scroll content, so it takes part in the vertical layout and
        // scrolls away with the rows.
        var header = ui.List.Content.Add(new Label("header", "Published scenes") { FontSize = 12 });
        header.LayoutHeight = 22;

        var rowTemplate = canvas.Add(new Button("GalleryRowTemplate", "") { FontSize = 12 });
        // The template hangs on the canvas, outside the list's content, and is inactive: it is
        // neither shown nor counted in the list's layout and preferred height.
        rowTemplate.SetActive(false);
        rowTemplate.LayoutHeight = 72;
        // The picture area is 60 high at offset 6, which leaves 6 below it in the 72-unit row. It
        // and the image inside are clear, so a row without a picture shows an empty space and not
        // a white box.
        var raw = rowTemplate.Add(new RawImage("RawImage") { Color = Color.Clear });
        raw.PlaceTopLeft(6, 6, 90, 60);
        raw.Add(new Image("BestAspectimage") { RaycastTarget = false, PreserveAspect = true, Color = Color.Clear }).Stretch();
        rowTemplate.Add(new Label("Title", "Untitled") { Bold = true, FontSize = 13, Clip = true }).PlaceTopLeft(108, 8, 420, 22);
        rowTemplate.Add(new Label("ViewData", "0") { FontSize = 12 }).PlaceTopLeft(540, 8, 160, 22);
        rowTemplate.Add(new Label("Author", "Unknown") { FontSize = 12, Clip = true }).PlaceTopLeft(108, 38, 420, 22);

        var listHolder = new SceneObject("GalleryList");
        var gen = ui.Gallery = listHolder.AddComponent<Generator>();
        gen.mg = mg;
        gen.scrollView = ui.List;
        gen.scrollContent = ui.List.Content;
        gen.Itemtemplate = rowTemplate;
        // Passes on just the vertical scroll position, since the list scrolls rows from top to
        // bottom.
        ui.List.OnValueChanged += v => gen.OnScrollGalleryChanged(v.Y);
        ui.Open.OnClick += () =>
        {
            // The flag is set before the panel change and the refresh, so both run with it already
            // true.
            MainGui.gallery = true;
            UIPanelManager.Instance?.ChangePanel(GalleryPanelIndex);
            gen.RefreshGalleryListLauncher();
        };
        ui.Popular.OnClick += gen.RefreshGalleryList;
        ui.Latest.OnClick += gen.RefreshGalleryLatestList;
        // Pads the list with nulls until index 6 exists, then overwrites that slot. With 4 panels
        // registered, three nulls are added to make 7 entries. A longer list keeps its length, and
        // a rebuild replaces the old panel in place.
        if (panels != null)
        {
            while (panels.panels.Count <= GalleryPanelIndex) panels.panels.Add(null);
            panels.panels[GalleryPanelIndex] = p;
        }

        // Both calls need what was made above: the details view becomes a child of p, and the
        // photo view uses ui.Panel, ui.Publish and the list's generator.
        BuildGalleryDetails(ui, canvas, p, mg);
        BuildPreparePhoto(ui, canvas, mg, gen, panels);
    }

    /// <summary>
    /// Builds the view of one published scene inside the list panel p. The scene object
    /// "ImageProcessor" carries its logic: a second Generator for card and comments, and the rating
    /// component for the stars.
    /// </summary>
    static void BuildGalleryDetails(GalleryUI ui, Canvas canvas, Panel p, MainGui? mg)
    {
        // The details view lies over the list; "BackButton" and "ImageDetails" open and close together.
        var d = ui.Details = p.Add(new Panel("ImageDetails") { Transition = PanelTransition.Fade });
        d.SetOpenImmediate(false);
        d.PlaceTopLeft(8, 40, 744, 572);
        // A child of the list panel and not of the details, though it lies over their lower left
        // corner (580 to 610 inside 40 to 612). It is added after them so that it comes on top,
        // and it has to be opened and closed separately.
        var back = ui.BackButton = p.Add(new Panel("BackButton") { Transition = PanelTransition.None, Color = Color.Clear });
        back.SetOpenImmediate(false);
        back.PlaceTopLeft(16, 580, 100, 30);
        ui.Back = back.Add(new Button("DetailsBack", "Back") { FontSize = 12 });
        ui.Back.Stretch();
        ui.Back.OnClick += () => UIPanelManager.Instance?.BackButtonGallery();

        var holder = d.Add(new UIElement("Photoholder"));
        holder.PlaceTopLeft(8, 8, 340, 240);
        holder.Add(new Image("BestAspectimage") { RaycastTarget = false, PreserveAspect = true, Color = Color.Clear }).Stretch();
        // Covers exactly the same rectangle as the photo holder and stays inactive, so it hides
        // nothing until it is switched on.
        var zoom = d.Add(new Image("ZoomImage") { RaycastTarget = false, PreserveAspect = true, Color = Color.Clear });
        zoom.PlaceTopLeft(8, 8, 340, 240);
        zoom.SetActive(false);
        ui.SavePhoto = d.Add(new Button("SaveToDownloads", "Save to downloads") { FontSize = 12 });
        ui.SavePhoto.PlaceTopLeft(8, 256, 160, 26);
        // Without MainGui the button stays visible but has no action. The click only starts the
        // download; Forget lets the handler return without waiting for it.
        if (mg != null) ui.SavePhoto.OnClick += () => mg.DownloadPhotoTally().Forget();

        ui.DetailsList = d.Add(new ScrollView("DetailsList"));
        ui.DetailsList.PlaceTopLeft(356, 8, 380, 480);
        ui.DetailsList.Content.Layout = new VerticalLayoutGroup { Padding = new UIPadding(4), Spacing = 4, ControlChildWidth = true, ControlChildHeight = true };
        ui.DetailsList.Content.FitHeight = FitMode.PreferredSize;

        ui.Comment = d.Add(new InputField("CommentField") { FontSize = 12, Placeholder = "Write a comment" });
        ui.Comment.PlaceTopLeft(356, 496, 290, 28);
        // Typed text is reported as TypingAction.comment. The Post handler below passes no text of
        // its own, so the field depends on this route.
        Route(ui.Comment, TypingAction.comment);
        ui.Post = d.Add(new Button("PostComment", "Post") { FontSize = 12 });
        ui.Post.PlaceTopLeft(652, 496, 84, 28);

        // The card and comment-row templates.
        var card = canvas.Add(new UIElement("CardTemplate"));
        card.SetActive(false);
        // The lowest parts of the card are the count labels at 150 to 166 (122 + 28, 16 high), so
        // 190 leaves room beneath them before the first comment row.
        card.LayoutHeight = 190;
        card.Add(new Label("Title", "") { Bold = true, FontSize = 14, Clip = true }).PlaceTopLeft(4, 4, 360, 22);
        card.Add(new Label("Author", "") { FontSize = 12, Clip = true }).PlaceTopLeft(4, 28, 360, 20);
        card.Add(new Label("Description", "") { FontSize = 12, Wrap = true, Clip = true }).PlaceTopLeft(4, 50, 360, 40);
        card.Add(new Label("Likenumber", "") { FontSize = 12 }).PlaceTopLeft(4, 94, 80, 20);
        card.Add(new Label("votenumbers", "") { FontSize = 12 }).PlaceTopLeft(90, 94, 80, 20);
        card.Add(new Label("numbers", "") { FontSize = 12 }).PlaceTopLeft(176, 94, 80, 20);
        var comments = card.Add(new UIElement("comments"));
        comments.PlaceTopLeft(262, 94, 100, 20);
        comments.Add(new Label("commentNum", "") { FontSize = 12 }).Stretch();
        // Adds a button to the card at a given x, all on the line y = 122. A non-empty count also
        // names a small label hung 28 units below the button's top, just under its 26-unit height;
        // "rate" passes an empty string and gets none.
        Button CardButton(string name, string text, string count, float x)
        {
            var b = card.Add(new Button(name, text) { FontSize = 12 });
            b.PlaceTopLeft(x, 122, 110, 26);
            if (count.Length > 0) b.Add(new Label(count, "") { FontSize = 10 }).PlaceTopLeft(4, 28, 100, 16);
            return b;
        }
        CardButton("objdownload", "Import model", "objdl", 4);
        CardButton("PicDownload", "Save photo", "picdl", 120);
        CardButton("rate", "Rate", "", 236);
        var commentRow = canvas.Add(new UIElement("CommentRowTemplate"));
        commentRow.SetActive(false);
        commentRow.LayoutHeight = 44;
        commentRow.Add(new Label("Authorname", "") { Bold = true, FontSize = 12, Clip = true }).PlaceTopLeft(4, 2, 360, 18);
        commentRow.Add(new Label("Comment", "") { FontSize = 12, Wrap = true, Clip = true }).PlaceTopLeft(4, 22, 360, 20);

        var processor = new SceneObject("ImageProcessor");
        var dg = ui.DetailsGenerator = processor.AddComponent<Generator>();
        processor.AddComponent<UIReferenceHolder>();
        dg.mg = mg;
        dg.scrollView = ui.DetailsList;
        dg.scrollContent = ui.DetailsList.Content;
        // This generator gets two templates, one for the card and one for the comment rows, while
        // the list's generator gets only a row template.
        dg.childItemtemplate = card;
        dg.Itemtemplate = commentRow;
        ui.DetailsList.OnValueChanged += v => dg.OnScrollCommentChanged(v.Y);
        // The comment is posted first and the comments are refreshed afterwards; in the other
        // order the refresh would be asked for before the new comment was sent.
        if (mg != null) ui.Post.OnClick += () => { mg.PostComment(); dg.CommentsOnly(); };

        // Stars: "rate" shows them; Submit sends the vote and hides them.
        var highlight = d.Add(new Panel("RatingSystemHighlight") { Transition = PanelTransition.None, Color = new Color(0, 0, 0, 0.6f) });
        highlight.PlaceTopLeft(8, 290, 340, 120);
        highlight.SetActive(false);
        var starsBox = d.Add(new UIElement("RatingSystemButton"));
        starsBox.PlaceTopLeft(16, 300, 330, 100);
        starsBox.SetActive(false);
        var rating = ui.Rating = processor.AddComponent<ratingsysytem>();
        rating.mg = mg;
        rating.panels = [highlight, starsBox];
        ui.Stars = new Toggle[5];
        for (int i = 0; i < 5; i++)
        {
            // A copy made in each pass, because the handler below runs long after the loop.
            // Capturing i itself would make each star report 6, as i is 5 once the loop has ended.
            int value = i + 1;
            var t = ui.Stars[i] = starsBox.Add(new Toggle("Star" + value, value.ToString(EngineCulture.Culture)) { FontSize = 12 });
            t.PlaceTopLeft(4 + i * 62, 4, 58, 26);
            // The toggle's new state is ignored: switching star 3 on or off both report 3, and the
            // rating component has to set the row of stars to match.
            t.OnValueChanged += _ => rating.Rating(value);
        }
        rating.stars = ui.Stars;
        var reset = starsBox.Add(new Button("StarsReset", "Clear") { FontSize = 12 });
        reset.PlaceTopLeft(4, 44, 100, 28);
        reset.OnClick += rating.Reset;
        ui.Submit = starsBox.Add(new Button("StarsSubmit", "Submit") { FontSize = 12 });
        ui.Submit.PlaceTopLeft(112, 44, 100, 28);
        ui.Submit.OnClick += rating.submitRating;
    }

    /// <summary>
    /// Builds the photo view beside the gallery panel on the same canvas, with the capture buttons,
    /// the upload form and the UploadGallery component. ui.Panel and ui.Publish must be set before
    /// the call, since handlers are added to them here.
    /// </summary>
    static void BuildPreparePhoto(GalleryUI ui, Canvas canvas, MainGui? mg, Generator gen, UIPanelManager? panels)
    {
        var pp = ui.PreparePhoto = canvas.Add(new Panel("PreparePhoto") { Transition = PanelTransition.Fade });
        pp.SetOpenImmediate(false);
        WindowLayout.PlaceAt(pp, new Vector2(0.5f, 0.5f), -GalleryShift, 0, 760, 560);
        ui.Screenshot = pp.Add(new Image("Screenshot") { RaycastTarget = false, PreserveAspect = true, Color = Color.Clear });
        ui.Screenshot.PlaceTopLeft(12, 12, 440, 248);
        ui.TakePhoto = pp.Add(new Button("TakePhoto", "Take photo") { FontSize = 12 });
        ui.TakePhoto.PlaceTopLeft(12, 270, 140, 28);
        ui.TakePhoto.OnClick += gen.TakePhoto;
        ui.SaveImage = pp.Add(new Button("SavePhoto", "Save") { FontSize = 12 });
        ui.SaveImage.PlaceTopLeft(160, 270, 100, 28);
        var saveRouter = Route(ui.SaveImage, ButtonAction.SaveImage);
        // The router needs the photo panel along with its SaveImage action, so it is handed over
        // right after routing.
        saveRouter.Panel = pp;
        ui.ClosePhoto = pp.Add(new Button("ClosePhoto", "Close") { FontSize = 12 });
        ui.ClosePhoto.PlaceTopLeft(648, 520, 100, 28);
        // Closing also clears the screenshot flag. The handler that closes this view when the
        // gallery opens does the same pair of steps, so change both together.
        ui.ClosePhoto.OnClick += () => { pp.Open = false; MainGui.doScreenShot = false; };

        var form = ui.UploadForm = pp.Add(new Panel("UploadForm") { Transition = PanelTransition.None, Color = Color.Clear });
        form.PlaceTopLeft(464, 12, 284, 500);
        // Makes one full-width form field at height y and routes its typing to the given action,
        // so a new field needs its own TypingAction.
        InputField Field(string name, string hint, float y, TypingAction action)
        {
            var f = form.Add(new InputField(name) { FontSize = 12, Placeholder = hint });
            f.PlaceTopLeft(0, y, 284, 28);
            Route(f, action);
            return f;
        }
        ui.Title = Field("UploadTitle", "Title", 0, TypingAction.title);
        ui.Description = Field("UploadDescription", "Description", 36, TypingAction.description);
        ui.Author = Field("UploadAuthor", "Author", 72, TypingAction.author);
        ui.Author.SetValueWithoutNotify(Preferences.GetString("username"));
        // Looked up once, while building, so the "UserName" object has to exist by then. If it or
        // its InputSave is missing, editing the author still works but saves no name.
        var nameSaver = SceneObject.Find("UserName")?.GetComponent<InputSave>();
        ui.Author.OnEndEdit += _ => nameSaver?.SetNewName();
        ui.Agreement = form.Add(new Toggle("Agreement", "I agree to the terms") { FontSize = 12 });
        ui.Agreement.PlaceTopLeft(0, 110, 284, 24);
        // Shows the current static flag without raising the toggle's event, so building the form
        // doesn't count as the user agreeing.
        ui.Agreement.SetValueWithoutNotify(MainGui.agreeterms);
        Route(ui.Agreement, ToggleAction.Agreement);
        ui.UploadObj = form.Add(new Toggle("UploadOBJ", "Include the model") { FontSize = 12 });
        ui.UploadObj.PlaceTopLeft(0, 140, 284, 24);
        Route(ui.UploadObj, ToggleAction.UploadOBJ);
        ui.Upload = form.Add(new Button("Upload", "Upload") { FontSize = 12 });
        ui.Upload.PlaceTopLeft(0, 176, 136, 28);
        ui.Share = form.Add(new Button("Share", "Share") { FontSize = 12 });
        ui.Share.PlaceTopLeft(148, 176, 136, 28);

        var holder = new SceneObject("UploadGallery");
        var up = ui.Uploader = holder.AddComponent<UploadGallery>();
        // The uploader gets the inner form as its panel, not the whole photo view, and shares the
        // list's generator with the Take photo button.
        up.Panel = form;
        up.mg = mg;
        up.uipanel = panels;
        up.gen = gen;
        ui.Upload.OnClick += up.UploadImage;
        // The gallery opening (after an upload, or by its button) closes the photo view.
        ui.Panel.OpenChanged += open => { if (open && pp.Open) { pp.Open = false; MainGui.doScreenShot = false; } };
        ui.Share.OnClick += up.ShareScreenShot;
        var open = Route(ui.Publish, ButtonAction.Screenshot);
        ui.Publish.OnClick += () =>
        {
            // Read again at each opening, because the stored name may have changed since the
            // build.
            ui.Author.SetValueWithoutNotify(Preferences.GetString("username"));
            // The author was filled in without notifying, so the routed typing action didn't run;
            // the form value is therefore copied by hand, or an author left unedited would not
            // reach MainGui.
            MainGui.authorform = ui.Author.Text;
            pp.Open = true;
        };
        _ = open;
    }
}
