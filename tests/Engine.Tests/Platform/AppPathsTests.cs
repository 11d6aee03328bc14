/*
 * Checks where AppPaths places its folders and that moved settings go back afterwards. The first
 * two tests redirect the paths through a TempBaseFolder and lean on its disposal to restore them,
 * while the third sets the environment variable itself. The paths and the variable belong to the
 * whole process, so a change left behind would reach later tests.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

public sealed class AppPathsTests
{
    [Fact]
    public void Writable_folders_live_under_the_configured_base_and_are_created_on_use()
    {
        using var b = new TempBaseFolder();

        Assert.Equal(Path.Combine(b.Root, "PersistentData"), AppPaths.PersistentDataPath);
        Assert.Equal(Path.Combine(b.Root, "Cache"), AppPaths.TemporaryCachePath);
        Assert.True(Directory.Exists(AppPaths.PersistentDataPath));
        Assert.True(Directory.Exists(AppPaths.TemporaryCachePath));
        Assert.StartsWith(b.Root, AppPaths.PreferencesFile);
        // shipped folders stay beside the binaries
        Assert.Equal(Path.Combine(AppPaths.InstallFolder, "StreamingAssets"), AppPaths.StreamingAssetsPath);
    }

    [Fact]
    public void Shipped_folders_can_be_moved_for_tests_and_reset_puts_everything_back()
    {
        string before = AppPaths.BaseFolder;
        using (var b = new TempBaseFolder(ownResources: true, ownStreamingAssets: true))
        {
            Assert.Equal(b.ResourcesPath, AppPaths.ResourcesPath);
            Assert.Equal(b.StreamingAssetsPath, AppPaths.StreamingAssetsPath);
        }
        // Read after the using block has ended, so this sees the paths as disposal left them.
        Assert.Equal(before, AppPaths.BaseFolder);
        Assert.Equal(Path.Combine(AppPaths.InstallFolder, "Resources"), AppPaths.ResourcesPath);
    }

    [Fact]
    public void The_environment_variable_moves_the_default_base()
    {
        string old = Environment.GetEnvironmentVariable(AppPaths.BaseFolderVariable);
        try
        {
            string dir = Path.Combine(Path.GetTempPath(), "norva-env-" + Guid.NewGuid().ToString("N"));
            Environment.SetEnvironmentVariable(AppPaths.BaseFolderVariable, dir);
            // The new variable is taken up through Reset.
            AppPaths.Reset();
            Assert.Equal(dir, AppPaths.BaseFolder);
        }
        finally
        {
            // The variable goes back before Reset, or the reset would pick up the test's folder
            // again. A null old value removes the variable.
            Environment.SetEnvironmentVariable(AppPaths.BaseFolderVariable, old);
            AppPaths.Reset();
        }
    }
}
