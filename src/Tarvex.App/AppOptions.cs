/*
 * Turns the command line into an immutable record for Program.Main. TryParse walks the arguments
 * once, collects values in locals and builds the record at the end, so a repeated option takes its
 * last value. It has three outcomes: true, false with an error message, and false with an empty
 * message when help was asked for.
 */
using System.Globalization;

namespace Tarvex.App;

/// <summary>
/// Command-line options: --frames N, --screenshot FILE, --scene NAME, --size WIDTHxHEIGHT (the window, default
/// 1280x800), --ui-rects FILE (after the last frame, the screen rectangles of the visible controls, one a line) and --log
/// (the log's info lines also go to standard output).
/// </summary>
public sealed record AppOptions(int? Frames, string? Screenshot, string Scene)
{
    public const string Usage = "usage: Tarvex.App [--frames N] [--screenshot FILE.png] [--scene NAME] [--size WxH] [--ui-rects FILE] [--log]";

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;
    public string? UiRects { get; init; }
    public bool EchoLog { get; init; }

    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        int? frames = null; string? shot = null, rects = null; string scene = "editor";
        int width = 1280, height = 800;
        bool echo = false;
        // Each early return needs both out values set; after a failure the caller sees the
        // defaults and not what was parsed so far.
        options = new AppOptions(null, null, scene);
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop's own step then passes it: --frames at index 0
            // leaves i at 1. Returns null when no argument is left.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--frames":
                    // A missing value is null, which TryParse refuses, so it gives the same
                    // message as a word or a zero.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = "--frames needs a whole number of at least 1"; return false; }
                    frames = n;
                    break;
                case "--screenshot":
                    shot = Next();
                    if (string.IsNullOrWhiteSpace(shot)) { error = "--screenshot needs a file name"; return false; }
                    // The length test refuses a bare ".png", which has 4 characters, while "a.png"
                    // has 5 and passes.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(shot).Length <= 4)
                    { error = $"--screenshot writes a PNG picture: the file name must end in .png (got '{shot}')"; return false; }
                    break;
                case "--scene":
                    var s = Next();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a name"; return false; }
                    scene = s;
                    break;
                case "--size":
                    var size = Next()?.Split('x', 'X');
                    // "800x600" splits into two parts; a missing value gives null and "800x600x2"
                    // gives three, and both are refused. Neither side may exceed 16384.
                    if (size is not { Length: 2 }
                        || !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
                        || !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
                        || width < 320 || height < 240 || width > 16384 || height > 16384)
                    { error = "--size needs WIDTHxHEIGHT, at least 320x240"; return false; }
                    break;
                case "--ui-rects":
                    rects = Next();
                    if (string.IsNullOrWhiteSpace(rects)) { error = "--ui-rects needs a file name"; return false; }
                    break;
                case "--log":
                    echo = true;
                    break;
                case "-h" or "--help":
                    // The empty message tells Main to print the usage and exit with 0, not 2.
                    error = "";
                    return false;
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }
        options = new AppOptions(frames, shot, scene) { Width = width, Height = height, UiRects = rects, EchoLog = echo };
        return true;
    }
}
