using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The gallery service's wire format: paths, queries, forms, the "~" record rule, number parsing and the bounds on
/// what a reply may hold. The base address is the preference <see cref="AddressKey"/>; while it is empty every request
/// fails like a lost connection.
/// </summary>
public static class GalleryProtocol
{
    public const string AddressKey = "GalleryAddress";
    public const string PopularPath = "zvkgallistvotesandviewssmart.php", LatestPath = "zvkgallistdataandviewssmart.php";
    public const string FirstCommentsPath = "zvkgalcommentsview2.php", PostCommentPath = "zvkinsertcomment.php", UploadPath = "zvknimbrelupload.php";
    public const string NotSet = "Gallery address not set";
    /// <summary>What the user is told when a request finds no address set, and where to set it.</summary>
    public const string NotSetMessage = "No gallery address is set: enter it in the Gallery panel's address field";

    /// <summary>The toast for a failed reply: <see cref="NotSetMessage"/> when no address was set, else <paramref name="failed"/>.</summary>
    public static string FailureText(WebResult reply, string failed) => reply.Error == NotSet ? NotSetMessage : failed;
    /// <summary>Fields of a gallery record and of a comment triple.</summary>
    public const int RecordLength = 11, CommentLength = 3;
    /// <summary>Most rows one page may make (the paging ceiling).</summary>
    public const int MaxPageRecords = 200;
    /// <summary>Longest side of a picture taken from the service; a larger one counts as a failed picture.</summary>
    public const int MaxPictureSide = 8192;

    /// <summary>Largest text reply and largest picture, bytes.</summary>
    public static long MaxTextBytes = 4L << 20, MaxPictureBytes = 16L << 20;
    /// <summary>Longest wait for the next bytes of a reply.</summary>
    public static TimeSpan Stall = TimeSpan.FromSeconds(20);

    public static void ResetStatics() { MaxTextBytes = 4L << 20; MaxPictureBytes = 16L << 20; Stall = TimeSpan.FromSeconds(20); RequestTimeout = TimeSpan.FromSeconds(60); }

    /// <summary>Longest a whole request may take.</summary>
    public static TimeSpan RequestTimeout = TimeSpan.FromSeconds(60);

    public static WebLimits TextLimits => new(MaxTextBytes, Stall);
    public static WebLimits PictureLimits => new(MaxPictureBytes, Stall);

    static async Task<WebResult> Bounded(Func<CancellationToken, Task<WebResult>> send)
    {
        using var cts = new CancellationTokenSource(RequestTimeout);
        var r = await send(cts.Token);
        return r.Failure == WebFailure.Cancelled ? new WebResult { Failure = WebFailure.Stalled, Error = "the gallery took too long to answer" } : r;
    }

    /// <summary>The base address with a final "/", or null while the setting is empty.</summary>
    public static string? BaseAddress
    {
        get
        {
            string a = Preferences.GetString(AddressKey).Trim();
            if (a.Length == 0) return null;
            return a.EndsWith('/') ? a : a + "/";
        }
    }

    /// <summary>The full address of <paramref name="pathAndQuery"/>, or null while no base address is set (logged).</summary>
    public static string? Address(string pathAndQuery)
    {
        var b = BaseAddress;
        if (b == null) { AppMessages.myLog(NotSet); return null; }
        return b + pathAndQuery;
    }

    static string N(int v) => WebPost.Number(v);

    public static string Page(string listPath, int offset) => listPath + "?sql_offsetID=" + N(offset);
    public static string Thumbnail(int id) => "zvkdisplayimage.php?view=thumbnail&image_name=tarvex&id=" + N(id);
    public static string Photo(int id) => "zvkdisplayimage.php?view=photo&image_name=tarvex&id=" + N(id);
    public static string Details(int id) => "zvkgalphotodetailssmart.php?referenceID=" + N(id);
    public static string AllComments(int id) => "zvkgalcommentsview4.php?sql_refImageID=" + N(id);
    public static string CommentsAfter(int id, int cursor) => AllComments(id) + "&sql_commentID=" + N(cursor);
    public static string Vote(int stars, int id) => "zvknewrating.php?mode=vote&voted=" + N(stars) + "&id=" + N(id);
    public static string Tally(string mode, int id) => "zvkviewing.php?mode=" + WebPost.Escape(mode) + "&id=" + N(id);
    public static string ModelSize(int id) => "zvkbytesize.php?view=obj&image_name=tarvex&id=" + N(id);
    public static string Model(int id) => "zvknoheader.php?view=obj&image_name=tarvex&id=" + N(id);

    /// <summary>A text sent in a form that comes back inside "~"-separated replies: every "~" becomes "-".</summary>
    public static string Clean(string? text) => (text ?? "").Replace('~', '-');

    public static KeyValuePair<string, string>[] FirstCommentsForm(int id) => [new("sql_refImageID", N(id))];

    public static KeyValuePair<string, string>[] CommentForm(string? author, string? comment, int id, string uniqueId) =>
        [new("author", Clean(author)), new("comment", Clean(comment)), new("imageid", N(id)), new("uniqueid", uniqueId)];

    /// <summary>
    /// The record rule: the body split at every "~"; records start at 0, n, 2n, … while the start is below the element
    /// count minus one; field k of a record goes to <paramref name="lists"/>[k] when its element exists. At most
    /// <paramref name="maxRecords"/> records are read. Returns the number of records started.
    /// </summary>
    public static int ReadRecords(string body, IList<string>?[] lists, int maxRecords = int.MaxValue)
    {
        int n = lists.Length;
        var e = body.Split('~');
        int records = 0;
        for (int s = 0; s < e.Length - 1 && records < maxRecords; s += n, records++)
            for (int k = 0; k < n && s + k < e.Length; k++) lists[k]?.Add(e[s + k]);
        return records;
    }

    /// <summary>An id or count: a 32-bit decimal integer, nothing else.</summary>
    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A rating: a finite decimal number.</summary>
    public static bool TryRating(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>GET of a text reply; fails at once with <see cref="NotSet"/> while no base address is set.</summary>
    public static async Task<WebResult> GetText(string pathAndQuery)
    {
        var url = Address(pathAndQuery);
        if (url == null) return new WebResult { Failure = WebFailure.Network, Error = NotSet };
        return await Bounded(ct => WebGet.GetBytesAsync(url, TextLimits, null, ct));
    }

    public static async Task<WebResult> PostForm(string path, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var url = Address(path);
        if (url == null) return new WebResult { Failure = WebFailure.Network, Error = NotSet };
        return await Bounded(ct => WebPost.PostFormAsync(url, fields, TextLimits, ct));
    }

    public static async Task<WebResult> PostMultipart(string path, IReadOnlyList<FormPart> parts, WebProgress? progress = null)
    {
        var url = Address(path);
        if (url == null) return new WebResult { Failure = WebFailure.Network, Error = NotSet };
        return await Bounded(ct => WebPost.PostMultipartAsync(url, parts, TextLimits, progress, ct));
    }

    /// <summary>GET and bounded decode of a picture off the main thread (header checked first, larger than
    /// <see cref="MaxPictureSide"/> a side refused); the texture is made on the main thread. Null with the error on any failure.</summary>
    public static async Task<(Texture2D? texture, string error)> GetPicture(string pathAndQuery)
    {
        var url = Address(pathAndQuery);
        if (url == null) return (null, NotSet);
        var hard = new ImageLimits(MaxPictureSide, (long)MaxPictureSide * MaxPictureSide);
        var limits = PictureLimits;
        var timeout = RequestTimeout;
        var (image, error) = await Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(timeout);
            var r = await WebGet.GetBytesAsync(url, limits, null, cts.Token).ConfigureAwait(false);
            if (r.Failure == WebFailure.Cancelled) return ((DecodedImage?)null, "the gallery took too long to answer");
            if (!r.Success) return (null, r.Error);
            return ImageCodec.TryDecode(r.Data, hard, out var img, out var err) ? (img, "") : ((DecodedImage?)null, err);
        });
        await FrameTask.SwitchToMainThread();
        if (image is not { } pic) return (null, error);
        var tex = new Texture2D(pic.Width, pic.Height);
        tex.LoadRawTextureData(pic.Pixels.AsSpan(0, pic.Width * pic.Height * 4));
        tex.Apply();
        return (tex, "");
    }
}
