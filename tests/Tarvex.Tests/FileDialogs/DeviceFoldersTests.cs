/*
 * Checks that Device finds the Pictures folder through the XDG user-dirs setting and takes the
 * platform family from the running system until a test sets it. Both tests change process-wide
 * state, one an environment variable and the other static Device properties, so each puts it back
 * in a finally block. Sharing the Statics collection stops xUnit from running them in parallel
 * with that collection's other tests.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.FileDialogs;

/// <summary>The desktop's platform family, drive list and Pictures folder.</summary>
[Collection("Statics")]
public class DeviceFoldersTests
{
    [Fact]
    public void PicturesFolder_FollowsTheUserDirSetting_ThenPicturesInHome_ThenHome()
    {
        var config = Path.Combine(Path.GetTempPath(), "tarvex-userdirs-" + Guid.NewGuid().ToString("N"));
        var pictures = Path.Combine(config, "My Pictures");
        Directory.CreateDirectory(pictures);
        var before = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"" + pictures + "\"\n");
            Assert.Equal(pictures, Device.PicturesFolder);
            // A setting naming no folder, or a relative one, falls back.
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"relative/Pics\"\n");
            // The property is read a second time after the file was rewritten, so a value kept
            // from the first read would fail. What is expected depends on whether this machine's
            // home has a Pictures folder.
            string home = Device.HomeFolder;
            string expected = Directory.Exists(Path.Combine(home, "Pictures")) ? Path.Combine(home, "Pictures") : home;
            Assert.Equal(expected, Device.PicturesFolder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", before);
            Directory.Delete(config, true);
        }
    }

    [Fact]
    public void Platform_FromTheSystemUnlessSet_DrivesOnlyOnWindows()
    {
        var os = OperatingSystem.IsWindows() ? PlatformFamily.Windows : OperatingSystem.IsMacOS() ? PlatformFamily.MacOS : PlatformFamily.Linux;
        Assert.Equal(os, Device.Platform);
        if (os != PlatformFamily.Windows) Assert.Empty(Device.LogicalDrives);
        try
        {
            Device.Platform = PlatformFamily.Windows;
            Device.LogicalDrives = ["C:\\"];
            Assert.Equal(PlatformFamily.Windows, Device.Platform);
            Assert.Equal(["C:\\"], Device.LogicalDrives);
        }
        finally
        {
            Device.Platform = os;
            Device.LogicalDrives = null!;
        }
        Assert.Equal(os, Device.Platform);
    }
}
