/*
 * Checks the gallery protocol's text handling: splitting "~" separated replies, parsing numbers,
 * and building form bodies and addresses. ReadRecords puts each field in the list at its position,
 * so the number of lists passed sets the record width: eleven for gallery items, three for
 * comments. Only the address test needs a ShellFixture, since Address reads its base from
 * Preferences.
 */
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Tests.Gallery;

/// <summary>The "~" record rule, number parsing and the request forms.</summary>
[Collection("Statics")]
public class GalleryProtocolTests
{
    /// <summary>
    /// Eleven fields from id to author, without the closing "~", so the cases below can add it or
    /// cut a record short.
    /// </summary>
    const string Rec = "7~T~D~4.5~2~30~1~0~3~0~Au";

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("no separator", 0, 0)]
    [InlineData(Rec + "~", 1, 1)]
    [InlineData(Rec, 1, 1)]
    [InlineData(Rec + "~8~T2~D2", 2, 1)]
    public void GalleryRecords(string body, int ids, int authors)
    {
        var lists = Enumerable.Range(0, 11).Select(_ => new List<string>()).ToArray();
        GalleryProtocol.ReadRecords(body, lists);
        Assert.Equal(ids, lists[0].Count);
        Assert.Equal(ids, lists[1].Count);
        Assert.Equal(ids, lists[2].Count);
        // Only the complete record reaches the fourth field, so this list holds one entry at most.
        Assert.Equal(Math.Min(ids, 1), lists[3].Count);
        Assert.Equal(authors, lists[10].Count);
    }

    [Theory]
    [InlineData("1~a~x~2~b~y~", 2)]
    [InlineData("1~a~x", 1)]
    [InlineData("1~ a ~~", 1)]
    public void CommentTriples(string body, int count)
    {
        var lists = new[] { new List<string>(), new List<string>(), new List<string>() };
        GalleryProtocol.ReadRecords(body, lists);
        Assert.Equal(count, lists[0].Count);
        // Spaces are kept and an empty field is still stored; dropping it would put the three
        // lists out of step.
        if (body.StartsWith("1~ a ")) { Assert.Equal(" a ", lists[1][0]); Assert.Equal("", lists[2][0]); }
    }

    [Fact]
    public void RecordCap_StopsAtTheLimit()
    {
        var body = string.Concat(Enumerable.Range(1, 100_000).Select(i => i + "~a~b~"));
        var lists = new[] { new List<string>(), new List<string>(), new List<string>() };
        // The cap applies to whole records: 100,000 are offered, and both the return value and the
        // list stop at 200.
        Assert.Equal(200, GalleryProtocol.ReadRecords(body, lists, GalleryProtocol.MaxPageRecords));
        Assert.Equal(200, lists[0].Count);
    }

    /// <summary>
    /// 99999999999 is above the int maximum of 2147483647, and a leading space is refused rather
    /// than trimmed.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("-3", true)]
    [InlineData("x", false)]
    [InlineData("1.5", false)]
    [InlineData("99999999999", false)]
    [InlineData(" 4", false)]
    [InlineData("", false)]
    public void Integers(string text, bool ok) => Assert.Equal(ok, GalleryProtocol.TryInt(text, out _));

    /// <summary>
    /// .NET can parse "NaN" and "Infinity" as floating-point values, so a successful parse alone is
    /// not enough for a rating.
    /// </summary>
    [Theory]
    [InlineData("4.5", true)]
    [InlineData("0", true)]
    [InlineData("abc", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    public void Ratings(string text, bool ok) => Assert.Equal(ok, GalleryProtocol.TryRating(text, out _));

    [Fact]
    public void CommentForm_KeepsOrderAndEscapesEverything()
    {
        var body = Encoding.ASCII.GetString(WebPost.UrlEncoded(GalleryProtocol.CommentForm("me~you", "a b&c=d", 42, "id")));
        // "~" becomes "-" because it would split a record. Form encoding then turns the space into
        // "+", "&" into %26 and "=" into %3D.
        Assert.Equal("author=me-you&comment=a+b%26c%3Dd&imageid=42&uniqueid=id", body);
    }

    [Fact]
    public void MultipartBody_WritesPartsInOrderWithNamesAndTypes()
    {
        var parts = new[] { FormPart.Text("Name", "T"), new FormPart("objfile", "v 0 0 0\n"u8.ToArray(), "sculpture.obj", "text/plain") };
        var text = Encoding.UTF8.GetString(WebPost.MultipartBytes(parts, "BND"));
        // A text part carries no filename or Content-Type. The newline that ends the model data
        // stays in front of the line break belonging to the closing boundary.
        Assert.Equal("--BND\r\nContent-Disposition: form-data; name=\"Name\"\r\n\r\nT\r\n" +
            "--BND\r\nContent-Disposition: form-data; name=\"objfile\"; filename=\"sculpture.obj\"\r\nContent-Type: text/plain\r\n\r\nv 0 0 0\n\r\n--BND--\r\n", text);
    }

    [Fact]
    public void Addresses_JoinTheBaseWithOneSlash()
    {
        using var f = new Shell.ShellFixture();
        // With no base address stored there is nothing to join, and the result is null.
        Assert.Null(GalleryProtocol.Address("x"));
        Preferences.SetString(GalleryProtocol.AddressKey, "http://h/g");
        Assert.Equal("http://h/g/zvkviewing.php?mode=photo&id=5", GalleryProtocol.Address(GalleryProtocol.Tally("photo", 5)));
        // The base now ends in a slash, and the joined address must still contain just one.
        Preferences.SetString(GalleryProtocol.AddressKey, "http://h/g/");
        Assert.Equal("http://h/g/zvkgallistdataandviewssmart.php?sql_offsetID=11", GalleryProtocol.Address(GalleryProtocol.Page(GalleryProtocol.LatestPath, 11)));
    }
}
