using Tarvex.Engine;

namespace Tarvex;

// Gallery list, comment, model-size, photo-counter and upload state of the one editor component.
public partial class MainGui
{
    /// <summary>The primitive picker's preview pictures and their template objects, index for index.</summary>
    public Texture2D[] newprimpreview = [];
    public SceneObject[] newprimobjects = [];

    /// <summary>Rows to build from the loaded lists, and the client-side pager's position in them.</summary>
    public int gallerycounter, gallerycounterID;
    /// <summary>A page is loading; paging waits.</summary>
    public bool galleryupdating;
    /// <summary>Comment cursor: id of the last comment row made.</summary>
    public int commentLastID;
    public bool commentupdating, postnotready;
    /// <summary>Byte size of the shown item's model as the service reports it; 0 for none.</summary>
    public int objsize;
    /// <summary>Counter appended to photos saved into the downloads folder.</summary>
    public int piccount;
    /// <summary>An upload send is in flight.</summary>
    public bool uploading;

    /// <summary>Generation of the list loads: a load that is no longer the newest stops before it writes.</summary>
    public int listGeneration;
    /// <summary>Generation of the row clicks: the details, comment and size replies of an older click are dropped.</summary>
    public int detailsGeneration;

    /// <summary>Votes in flight, by item id.</summary>
    readonly HashSet<int> _votesInFlight = new();

    /// <summary>The lists of the gallery list state in record order.</summary>
    public List<string>[] GalleryLists => [galleryid, galleryfilename, galleryfiledescription, galleryrating, galleryvotes, galleryviews,
        galleryphotosaves, galleryobjsaves, gallerytotalcomments, gallerydisablecomments, galleryauthor];

    public List<string>[] CommentLists => [commentid, commentauthor, commentquotes];

    internal void ClearGalleryLists() { foreach (var l in GalleryLists) l.Clear(); }
    internal void ClearCommentLists() { foreach (var l in CommentLists) l.Clear(); }

    /// <summary>Reads comment triples from <paramref name="body"/>; an id that is not a decimal integer ends the reading
    /// (the triples before it stay). With <paramref name="moveCursor"/> the cursor follows each id read.</summary>
    internal void ReadComments(string body, bool moveCursor)
    {
        var tmp = new List<string>[] { new(), new(), new() };
        GalleryProtocol.ReadRecords(body, tmp, GalleryProtocol.MaxPageRecords);
        for (int i = 0; i < tmp[0].Count; i++)
        {
            if (!GalleryProtocol.TryInt(tmp[0][i], out int id)) break;
            commentid.Add(tmp[0][i]);
            if (i < tmp[1].Count) commentauthor.Add(tmp[1][i]);
            if (i < tmp[2].Count) commentquotes.Add(tmp[2][i]);
            if (moveCursor) commentLastID = id;
        }
    }
}
