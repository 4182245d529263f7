using Tarvex.Engine;

namespace Tarvex;

// Gallery comments: the first page, the full reload after a post, and posting.
public partial class MainGui
{
    /// <summary>The first comments of <see cref="reference"/> into the comment lists; clears <see cref="postnotready"/>.</summary>
    public async Task querysqlcomments()
    {
        int gen = detailsGeneration;
        try
        {
            var form = GalleryProtocol.FirstCommentsForm(reference);
            ClearCommentLists();
            var reply = await GalleryProtocol.PostForm(GalleryProtocol.FirstCommentsPath, form);
            if (gen != detailsGeneration) return;
            if (reply.Success) ReadComments(reply.Text, moveCursor: false);
            else CommentsFailed(reply.Error);
        }
        finally { postnotready = false; }
    }

    // A failed comment load: the network failure toast with the error, and the debug log.
    static void CommentsFailed(string? error)
    {
        Log.Info(error ?? "");
        AppMessages.showToast("Check your network connection." + error);
    }

    /// <summary>All comments of <see cref="reference"/> into the comment lists, the cursor at the last; makes no rows.</summary>
    public async Task querysqlcommentsInfinite()
    {
        int gen = detailsGeneration;
        try
        {
            string path = GalleryProtocol.AllComments(reference);
            Log.Info(" Downloading url " + path);
            commentupdating = true;
            ClearCommentLists();
            await FrameTask.DelaySeconds(0.2f);
            var reply = await GalleryProtocol.GetText(path);
            if (gen == detailsGeneration)
            {
                if (reply.Success) ReadComments(reply.Text, moveCursor: true);
                else CommentsFailed(reply.Error);
            }
            await FrameTask.DelaySeconds(0.2f);
        }
        finally { commentupdating = false; postnotready = false; }
    }

    /// <summary>Posts the typed comment: "Type a comment" when empty, nothing while a post is in flight.</summary>
    public void PostComment()
    {
        if (string.IsNullOrEmpty(commentsform)) { AppMessages.showToast("Type a comment"); return; }
        if (postnotready) return;
        tallyup("comments", reference).Forget();
        insertcomment().Forget();
        Preferences.SetString("username", authorform ?? "");
    }

    public async Task insertcomment()
    {
        postnotready = true;
        bool reload = false;
        try
        {
            var form = GalleryProtocol.CommentForm(authorform, commentsform, reference, Device.UniqueIdentifier);
            var reply = await GalleryProtocol.PostForm(GalleryProtocol.PostCommentPath, form);
            if (reply.Success)
            {
                await FrameTask.DelaySeconds(2f);
                commentsform = "";
                AppMessages.showToast("Comment Posted");
                commentupdating = false;
                reload = true;
            }
            else
            {
                Log.Info(reply.Error);
                AppMessages.showToast(reply.Error);
            }
        }
        finally
        {
            if (!reload) postnotready = false;
        }
        if (reload) await querysqlcommentsInfinite();
    }
}
