using Tarvex;
using Tarvex.Engine;

// Saves the title given in a loop, alternating between the files of two prepared saves, through the same staging
// folders as the editor's save; the interrupted-save test kills it at random moments. Arguments: title, folder A,
// folder B. Prints "saved N" after each completed commit.
if (args.Length != 3) { Console.Error.WriteLine("usage: title folderA folderB"); return 2; }
string title = args[0];
string[][] sets = [Directory.GetFiles(args[1]), Directory.GetFiles(args[2])];
static bool Complete(string folder) =>
    File.Exists(Path.Combine(folder, SceneFolders.WrittenList)) &&
    Directory.GetFiles(folder, "*.zvz").Any(f => SaveStore.TryLoad(f, out _, out _));
for (long n = 0; ; n++)
{
    var staging = SceneFolders.Begin(title, Complete);
    foreach (var file in sets[n % 2]) staging.Write(Path.GetFileName(file), File.ReadAllBytes(file));
    staging.Commit();
    Console.WriteLine("saved " + n);
}
