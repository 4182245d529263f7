using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a model download fetches and in which order.</summary>
public sealed record ModelFetchOptions
{
    /// <summary>Fetch the MTL beside the OBJ and the main textures it names.</summary>
    public bool Materials { get; init; } = true;
    /// <summary>Fetch the MTL and its textures before the OBJ (the OBJ comes first otherwise).</summary>
    public bool MaterialsFirst { get; init; }
    /// <summary>Where the "Downloading", byte-count and error lines go; the engine's console log by default.</summary>
    public Action<string> Log { get; init; } = Tarvex.Engine.Log.Info;
}

/// <summary>The texts and textures one model download brought: empty texts and no table for what did not arrive.</summary>
public sealed class ModelFiles
{
    public string Obj = "", Mtl = "";
    /// <summary>Texture name as the MTL writes it to the texture; created when the first texture arrives.</summary>
    public Dictionary<string, Texture2D>? Textures;
}

/// <summary>
/// Frame-stepped download of an OBJ with the MTL beside it (the live address rule) and the main textures it names
/// (the live resource rule), each file through <see cref="SimpleObjectDemo.DownloadFile(string, Action{string}, Action{string})"/>
/// or <see cref="SimpleObjectDemo.DownloadTexture(string, Action{Texture2D}, Action{string})"/>. The loader examples and the
/// older import routine both download through it.
/// </summary>
public static class ObjModelFetch
{
    /// <summary>Fetches <paramref name="url"/>'s files into <paramref name="into"/> as <paramref name="options"/> say.</summary>
    public static IEnumerator Fetch(string url, ModelFetchOptions options, ModelFiles into)
    {
        if (!options.MaterialsFirst) yield return SimpleObjectDemo.DownloadFile(url, t => into.Obj = t, options.Log);
        if (options.Materials)
        {
            yield return SimpleObjectDemo.DownloadFile(PaintVerts.MtlAddress(url), t => into.Mtl = t, options.Log);
            if (into.Mtl.Length > 0)
                foreach (var spec in ObjImporterSimple.ImportMaterialSpecs(into.Mtl))
                {
                    if (!spec.TryGetValue("mainTexName", out var v) || v is not string name || name.Length == 0) continue;
                    if (PaintVerts.ResourceAddress(url, name) is not { } address) continue;
                    Texture2D? got = null;
                    yield return SimpleObjectDemo.DownloadTexture(address, t => got = t, options.Log);
                    if (got != null) (into.Textures ??= new())[name] = got;
                }
        }
        if (options.MaterialsFirst) yield return SimpleObjectDemo.DownloadFile(url, t => into.Obj = t, options.Log);
    }
}
