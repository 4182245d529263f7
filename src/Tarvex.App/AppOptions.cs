using System.Globalization;

namespace Tarvex.App;

/// <summary>Command-line options: --frames N, --screenshot FILE, --scene NAME.</summary>
public sealed record AppOptions(int? Frames, string? Screenshot, string Scene)
{
    public const string Usage = "usage: Tarvex.App [--frames N] [--screenshot FILE.png] [--scene NAME]";

    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        int? frames = null; string? shot = null; string scene = "editor";
        options = new AppOptions(null, null, scene);
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = "--frames needs a whole number of at least 1"; return false; }
                    frames = n;
                    break;
                case "--screenshot":
                    shot = Next();
                    if (string.IsNullOrWhiteSpace(shot)) { error = "--screenshot needs a file name"; return false; }
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(shot).Length <= 4)
                    { error = $"--screenshot writes a PNG picture: the file name must end in .png (got '{shot}')"; return false; }
                    break;
                case "--scene":
                    var s = Next();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a name"; return false; }
                    scene = s;
                    break;
                case "-h" or "--help":
                    error = "";
                    return false;
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }
        options = new AppOptions(frames, shot, scene);
        return true;
    }
}
