using Norva.Engine;

namespace Norva.Testing;

/// <summary>
/// A fresh temporary base folder for the app's folders and preferences, with its own resources and streaming-assets
/// folders when asked. Disposing puts the folders back to the defaults and deletes this one (the rest of the process
/// state goes back with the next loop).
/// </summary>
public sealed class TempBaseFolder : IDisposable
{
    public TempBaseFolder(bool ownResources = false, bool ownStreamingAssets = false)
    {
        TestCollections.ThrowIfParallel("the app's folders");
        Root = Path.Combine(Path.GetTempPath(), "norva-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ResourcesPath = ownResources ? Directory.CreateDirectory(Path.Combine(Root, "Resources")).FullName : null;
        StreamingAssetsPath = ownStreamingAssets ? Directory.CreateDirectory(Path.Combine(Root, "StreamingAssets")).FullName : null;
        AppPaths.Configure(Root, ResourcesPath, StreamingAssetsPath);
    }

    public string Root { get; }

    /// <summary>The resources folder of this base (null when the shipped one is used).</summary>
    public string ResourcesPath { get; }

    public string StreamingAssetsPath { get; }

    /// <summary>Writes a file below the root (folders created); returns its full path.</summary>
    public string Write(string relativePath, string content) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(content));

    public string Write(string relativePath, byte[] content)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllBytes(full, content);
        return full;
    }

    /// <summary>A copy of the folder <paramref name="from"/> at <paramref name="relativePath"/>, less the files <paramref name="leaveOut"/> names; its full path.</summary>
    public string Copy(string from, string relativePath, Func<string, bool> leaveOut = null)
    {
        string to = Path.Combine(Root, relativePath);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Where(f => leaveOut == null || !leaveOut(f)))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>Forgets the preferences in memory, as a restart of the client in this folder would.</summary>
    public void Restart() => Prefs.Reset();

    public void Dispose()
    {
        AppPaths.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
