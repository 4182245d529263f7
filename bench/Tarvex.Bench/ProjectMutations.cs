using System.Diagnostics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Mutations of a project file's text: raw flips, cuts and insertions, XML pieces dropped in (a DTD, entities, a
/// type attribute, another root, CDATA), the group marks swapped, doubled or removed, and extreme numbers in the model
/// texts inside; <see cref="Encipher"/> gives the enciphered form of a mutation.</summary>
static class ProjectMutations
{
    static readonly string[] Pieces =
    [
        "<!DOCTYPE x [<!ENTITY a \"aaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]>", "&b;", "&#0;", "&#x110000;", "<![CDATA[v 1 2 3]]>",
        " xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:type=\"System.Diagnostics.Process\"", "</objects>", "<objects>", "<Other/>",
        "~", "@", "*", "#", "\n", "\0", "\uFFFF", "\uD800",
    ];

    static readonly string[] Numbers = ["NaN", "1e39", "-1e39", "Infinity", "99999999999", "-2147483648", "0x10", "1e-45", ""];

    static readonly string[] Lines =
    [
        "f 1 2 999999", "f -999 1 2", "f 0 0 0", "f 1/1/1 2/2/2", "v 1e39 0 0", "v NaN NaN NaN", "vn 0 0 0", "vt 1e39 1",
        "usemtl ../../etc/passwd", "map_Kd http://127.0.0.1:9/x.png", "map_Kd ../../x.png", "g", "o", "mtllib /etc/passwd",
    ];

    public static string Mutate(string xml, Random rng)
    {
        var s = new StringBuilder(xml);
        for (int n = rng.Next(1, 4); n > 0 && s.Length > 0; n--)
        {
            int at = rng.Next(s.Length);
            switch (rng.Next(9))
            {
                case 0: s[at] = (char)(s[at] ^ (1 << rng.Next(7))); break;
                case 1: s.Length = at; break;
                case 2: s.Insert(at, Pieces[rng.Next(Pieces.Length)]); break;
                case 3: s.Remove(at, Math.Min(rng.Next(1, 60), s.Length - at)); break;
                case 4:
                {
                    // A number in the text replaced by an extreme one.
                    int from = at;
                    while (from < s.Length && !char.IsDigit(s[from])) from++;
                    int to = from;
                    while (to < s.Length && (char.IsDigit(s[to]) || s[to] is '.' or '-' or 'E' or 'e')) to++;
                    if (from < s.Length) { s.Remove(from, to - from); s.Insert(from, Numbers[rng.Next(Numbers.Length)]); }
                    break;
                }
                case 5:
                {
                    // A line of a model text inserted after a line break.
                    int nl = s.ToString().IndexOf('\n', at);
                    if (nl >= 0) s.Insert(nl + 1, Lines[rng.Next(Lines.Length)] + "\n");
                    break;
                }
                case 6:
                {
                    // A stretch doubled.
                    int len = Math.Min(rng.Next(1, 400), s.Length - at);
                    s.Insert(at, s.ToString(at, len));
                    break;
                }
                case 7:
                {
                    // Two group marks swapped, or one removed.
                    string text = s.ToString();
                    var marks = Enumerable.Range(0, text.Length).Where(i => text[i] is '~' or '@' or '*').ToArray();
                    if (marks.Length == 0) break;
                    int a = marks[rng.Next(marks.Length)], b = marks[rng.Next(marks.Length)];
                    if (rng.Next(2) == 0) (s[a], s[b]) = (s[b], s[a]);
                    else s.Remove(a, 1);
                    break;
                }
                default: s.Insert(at, new string((char)rng.Next(32, 127), rng.Next(1, 20))); break;
            }
        }
        return s.ToString();
    }

    /// <summary>A mutated text as file bytes (UTF-8, what cannot be encoded replaced), now and then with a byte that is
    /// no UTF-8 at all.</summary>
    public static byte[] Bytes(string text, Random rng)
    {
        byte[] b = Encoding.UTF8.GetBytes(text);
        if (rng.Next(8) != 0 || b.Length == 0) return b;
        b[rng.Next(b.Length)] = (byte)(0xC0 + rng.Next(64));
        return b;
    }

    /// <summary>The enciphered form of file bytes under the given key, sometimes with a character of it changed.</summary>
    public static string Encipher(byte[] file, string key, string iv, Random rng)
    {
        string c = Cipher.EncryptRJ128Byte(key, iv, file);
        if (rng.Next(3) != 0 || c.Length == 0) return c;
        var b = new StringBuilder(c);
        int at = rng.Next(b.Length);
        b[at] = b[at] == 'A' ? 'B' : 'A';
        return b.ToString();
    }

    /// <summary>One mutated project through the reader: a failure when it throws, is refused without a reason, or is
    /// accepted with geometry that is no valid mesh.</summary>
    public static bool Fails(string file, out double ms) => Fails(file, null, out ms);

    /// <summary>As <see cref="Fails(string, out double)"/>, then, with <paramref name="run"/> (which runs a task to its
    /// end over frames), opened as the editor does: groups built, lights restored; a failure also when that logs an error
    /// or leaves an invalid mesh in the scene.</summary>
    public static bool Fails(string file, Action<Task>? run, out double ms)
    {
        var meshes = new List<Mesh>();
        var problems = new List<string>();
        long t0 = Stopwatch.GetTimestamp();
        var check = Task.Run(() => PaintVerts.DecodeProjectFile(file, meshes, problems));
        // Enciphered files finish on the main thread: frames run while it waits.
        while (!check.IsCompleted) if (!check.Wait(1)) FrameLoop.Frame();
        ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        try
        {
            if (check.IsFaulted) return true;
            string? reason = check.Result;
            bool failed = reason == null ? problems.Count > 0 || meshes.Any(m => MeshValidator.Validate(m).Count > 0) : reason.Length == 0;
            if (run == null) return failed;
            Log.Clear();
            try
            {
                run(PaintVerts.DownloadAndImportFileAsReloadScene(file, true, true, false, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, System.Numerics.Vector3.Zero));
            }
            catch (Exception e) when (e is not OutOfMemoryException) { return true; }
            finally { ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
            return failed || Log.Recent().Any(e => e.Level == LogLevel.Error)
                || SceneObject.FindObjectsOfType<MeshFilter>().Any(f => f.SharedMesh is { IsDisposed: false } m && MeshValidator.Validate(m).Count > 0);
        }
        finally { foreach (var m in meshes) m.Dispose(); }
    }
}
