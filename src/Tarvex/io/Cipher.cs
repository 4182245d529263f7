using System.Security.Cryptography;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The cipher of enciphered project files: AES-256 in CBC mode with PKCS#7 padding over the UTF-8 XML text, stored as
/// standard Base64. Key and initialisation vector are settings (string preferences "projectCipherKey" and
/// "projectCipherIV", empty until set); they never appear in a log line, a toast or an exception message.
/// </summary>
public static class Cipher
{
    public const string KeyPreference = "projectCipherKey", IvPreference = "projectCipherIV";

    /// <summary>The key text (32 bytes of UTF-8) from the settings; empty when not set.</summary>
    public static string DEFAULT_NETWORKHASH => Preferences.GetString(KeyPreference, "");

    /// <summary>The initialisation-vector text (16 bytes of UTF-8) from the settings; empty when not set.</summary>
    public static string DEFAULT_IV_128 => Preferences.GetString(IvPreference, "");

    /// <summary>True when both settings are present.</summary>
    public static bool KeyIsSet => DEFAULT_NETWORKHASH.Length > 0 && DEFAULT_IV_128.Length > 0;

    static Aes Setup(string prm_key, string prm_iv, out byte[] iv)
    {
        var key = Encoding.UTF8.GetBytes(prm_key ?? "");
        iv = Encoding.UTF8.GetBytes(prm_iv ?? "");
        // Sizes are checked here so that no message can carry the texts themselves.
        if (key.Length != 32) throw new CryptographicException($"The project key must be 32 bytes of UTF-8 (it has {key.Length}).");
        if (iv.Length != 16) throw new CryptographicException($"The project initialisation vector must be 16 bytes of UTF-8 (it has {iv.Length}).");
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    /// <summary>Deciphers Base64 text (blanks and line breaks inside are skipped) into bytes. Throws
    /// <see cref="FormatException"/> for text that is not Base64 and <see cref="CryptographicException"/> for a wrong
    /// key, damaged data or a bad key size.</summary>
    public static byte[] DecryptRJ128Byte(string prm_key, string prm_iv, string prm_text_to_decrypt)
    {
        using var aes = Setup(prm_key, prm_iv, out var iv);
        var data = Convert.FromBase64String(prm_text_to_decrypt ?? "");
        var buffer = new byte[data.Length];
        int n = aes.DecryptCbc(data, iv, buffer, PaddingMode.PKCS7);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary><see cref="DecryptRJ128Byte"/> decoded as UTF-8.</summary>
    public static string DecryptRJ128(string prm_key, string prm_iv, string prm_text_to_decrypt) =>
        Encoding.UTF8.GetString(DecryptRJ128Byte(prm_key, prm_iv, prm_text_to_decrypt));

    /// <summary><see cref="DecryptRJ128Byte"/> on the calling thread, then one frame; completes with the bytes.</summary>
    public static async Task<byte[]> AsyncDecryptRJ128Byte(string prm_key, string prm_iv, string prm_text_to_decrypt)
    {
        var bytes = DecryptRJ128Byte(prm_key, prm_iv, prm_text_to_decrypt);
        await FrameTask.NextFrame();
        return bytes;
    }

    /// <summary>The loader's routine: deciphers, then decodes the UTF-8 text one frame later on the frame loop.</summary>
    public static async Task<string> AsyncDecryptRJ128(string prm_key, string prm_iv, string prm_text_to_decrypt)
    {
        var bytes = await AsyncDecryptRJ128Byte(prm_key, prm_iv, prm_text_to_decrypt);
        if (bytes == null || bytes.Length == 0) return "";
        string text = Encoding.UTF8.GetString(bytes);
        await FrameTask.NextFrame();
        return text;
    }

    /// <summary>Enciphers bytes (with the final padded block) into Base64 text without line breaks.</summary>
    public static string EncryptRJ128Byte(string prm_key, string prm_iv, byte[] toEncrypt)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        using var aes = Setup(prm_key, prm_iv, out var iv);
        return Convert.ToBase64String(aes.EncryptCbc(toEncrypt, iv, PaddingMode.PKCS7));
    }

    /// <summary><see cref="EncryptRJ128Byte"/> of the text's UTF-8 bytes.</summary>
    public static string EncryptRJ128(string prm_key, string prm_iv, string prm_text_to_encrypt) =>
        EncryptRJ128Byte(prm_key, prm_iv, Encoding.UTF8.GetBytes(prm_text_to_encrypt ?? ""));
}
