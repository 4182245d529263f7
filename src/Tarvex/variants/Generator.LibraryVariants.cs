using Tarvex.Engine;

namespace Tarvex;

// Picture loads that no control calls: each reads one picture, brings it within 2048 a side and appends it to a
// built-in list, which is then rebuilt.
public partial class Generator
{
    /// <summary>Downloads a picture into the texture list, then calls <paramref name="callback"/> with it (null after a failure).</summary>
    public System.Collections.IEnumerator DownloadTexture(string url, Action<Texture2D?>? callback)
    {
        AppMessages.myLog("Gallery Downloading " + WebGet.Redact(url));
        var load = WebGet.GetTextureAsync(url, ImageLimits.Side(VariantLimit), MainGui.LibraryImageLimits);
        while (!load.IsCompleted) yield return null;
        Texture2D? tex = load.IsCompletedSuccessfully ? load.Result.texture : null;
        if (tex != null)
        {
            ScaleImage(tex, VariantLimit);
            Gui?.texturewallimages.Add(tex);
            RefreshTextureList();
        }
        else Log.Info(load.IsCompletedSuccessfully ? load.Result.error : load.Exception?.GetBaseException().Message ?? "");
        callback?.Invoke(tex);
    }

    /// <summary>Loads a picture file into the built-in matcap list.</summary>
    public System.Collections.IEnumerator LoadMatCap(string path) => LoadInto(path, g => g.matCapimages, RefreshMatCapTextureList, false, false);

    /// <summary>Loads a picture file into the built-in alpha list, greyscale; written to "Alphas" when no such file exists.</summary>
    public System.Collections.IEnumerator LoadAlphaImage(string path) => LoadInto(path, g => g.alphaimages, RefreshAlphaTextureList, true, true);

    /// <summary>Loads a picture file into the built-in stencil list.</summary>
    public System.Collections.IEnumerator LoadPaintAlphaImage(string path) => LoadInto(path, g => g.paintalphaimages, RefreshPaintAlphaStencilTextureList, false, false);

    System.Collections.IEnumerator LoadInto(string path, Func<MainGui, List<Texture2D>> list, Action refresh, bool gray, bool save)
    {
        var read = ReadPicture(path, VariantLimit, gray);
        while (!read.IsCompleted) yield return null;
        if (!read.IsCompletedSuccessfully || read.Result.tex is not { } tex)
        {
            Log.Info("isNetworkError " + true + " " + (read.IsCompletedSuccessfully ? read.Result.error : ""));
            yield break;
        }
        string name = NameOf(path);
        tex.Name = name;
        if (gray)
        {
            Log.Info("texture name " + name);
            Log.Info("successful load texture");
        }
        if (Gui is { } g) list(g).Add(tex);
        if (save)
        {
            string file = Path.Combine(AppPaths.DataFolder, "Alphas", name + ".png");
            if (!File.Exists(file)) SaveEncodeAsync(tex, file).Forget();
        }
        refresh();
    }
}
