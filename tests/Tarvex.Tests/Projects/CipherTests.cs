/*
 * Checks the project-file cipher by encrypting short texts under a test key and decrypting them
 * again, and by feeding it bad keys, sizes and text to see which exception comes back. The async
 * forms need a HeadlessEngine, whose frames must be pumped before a result arrives. The last
 * checks store the key and IV as preferences, which changes what KeyIsSet reports.
 */
using System.Security.Cryptography;
using Tarvex.Engine;

namespace Tarvex.Tests.Projects;

/// <summary>The project-file cipher with a test key: round trips, Base64 over several lines, refusals that never name
/// the key, and the settings it reads.</summary>
[Collection("Statics")]
public class CipherTests
{
    /// <summary>
    /// 32 and 16 characters, the lengths the cipher accepts; the refusal test passes 31 and 17.
    /// </summary>
    const string Key = "0123456789abcdef0123456789abcdef", Iv = "fedcba9876543210";

    [Theory]
    [InlineData("")]
    [InlineData("sixteen bytes!!!")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<ProjectData><name>Boot €</name></ProjectData>")]
    public void Texts_ComeBackUnderTheSameKey(string text)
    {
        string b64 = Cipher.EncryptRJ128(Key, Iv, text);
        Assert.Equal(text, Cipher.DecryptRJ128(Key, Iv, b64));
        Assert.DoesNotContain('\n', b64);
        Assert.Equal(0, Convert.FromBase64String(b64).Length % 16);
        // A text that fills its block gains a whole block of padding: 32 bytes, which is 44 Base64
        // characters.
        if (text.Length == 16) Assert.Equal(44, b64.Length);
        // Split over lines, as a file may hold it.
        string split = string.Join("\r\n", Enumerable.Range(0, (b64.Length + 9) / 10).Select(i => b64.Substring(i * 10, Math.Min(10, b64.Length - i * 10))));
        // Whitespace must be ignored between the pieces and at both ends. 44 characters make four
        // pieces of ten and one of four.
        Assert.Equal(text, Cipher.DecryptRJ128(Key, Iv, " " + split + "\n"));
    }

    [Fact]
    public void Refusals_AreTypedAndNeverNameTheKey()
    {
        string b64 = Cipher.EncryptRJ128(Key, Iv, "<ProjectData/>");
        Assert.Throws<FormatException>(() => Cipher.DecryptRJ128(Key, Iv, "<ProjectData/>"));
        // Both the key and the text are bad here; getting CryptographicException, not
        // FormatException, shows that the key is checked first.
        var shortKey = Assert.Throws<CryptographicException>(() => Cipher.DecryptRJ128Byte(Key[..31], Iv, "not even base64"));
        var wrongIvSize = Assert.Throws<CryptographicException>(() => Cipher.EncryptRJ128(Key, Iv + "x", "a"));
        var wrongKey = Assert.ThrowsAny<CryptographicException>(() => Cipher.DecryptRJ128("X" + Key[1..], Iv, b64));
        // 15 bytes are not a whole 16-byte block.
        var cut = Assert.ThrowsAny<CryptographicException>(() => Cipher.DecryptRJ128(Key, Iv, Convert.ToBase64String(Convert.FromBase64String(b64)[..15])));
        foreach (var e in new Exception[] { shortKey, wrongIvSize, wrongKey, cut })
        {
            // ToString covers inner exceptions as well as the message, and testing only the first
            // eight characters also catches a partial quote.
            Assert.DoesNotContain(Key[..8], e.ToString());
            Assert.DoesNotContain(Iv[..8], e.ToString());
        }
    }

    [Fact]
    public void AsyncForms_DeliverOnTheFrameLoopAndCarryTheirFailure()
    {
        using var e = new HeadlessEngine();
        string b64 = Cipher.EncryptRJ128(Key, Iv, "<ProjectData/>");
        var text = Cipher.AsyncDecryptRJ128(Key, Iv, b64);
        // The result is delivered by a later frame, so the task cannot be complete before Pump
        // runs any.
        Assert.False(text.IsCompleted);
        Assert.Equal("<ProjectData/>", Export.ExportFixtures.Pump(e, text));
        Assert.Equal("", Export.ExportFixtures.Pump(e, Cipher.AsyncDecryptRJ128(Key, Iv, Cipher.EncryptRJ128(Key, Iv, ""))));
        var bad = Cipher.AsyncDecryptRJ128(Key, Iv, "<ProjectData/>");
        // Malformed Base64 faults the task at once, with no frame pumped.
        Assert.True(bad.IsFaulted);
        Assert.IsType<FormatException>(bad.Exception!.InnerException);

        Assert.False(Cipher.KeyIsSet);
        Preferences.SetString(Cipher.KeyPreference, Key);
        Preferences.SetString(Cipher.IvPreference, Iv);
        Assert.True(Cipher.KeyIsSet);
        // The text was encrypted with Key and Iv, so success with the default arguments shows that
        // the stored preferences are used.
        Assert.Equal("<ProjectData/>", Cipher.DecryptRJ128(Cipher.DEFAULT_NETWORKHASH, Cipher.DEFAULT_IV_128, b64));
    }
}
