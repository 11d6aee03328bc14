namespace Norva.Engine;

/// <summary>
/// The app's folders. The writable ones (persistent data, temporary cache, preferences) live under one base folder;
/// the shipped ones (streaming assets, built-in resources) are beside the binaries unless configured otherwise.
/// Where they are is chosen by the host before its loop starts, so a new loop keeps it; whoever configures the
/// folders puts them back.
/// </summary>
[KeptAcrossLoops("where the process keeps its files is set by the host before the loop starts")]
public static class AppPaths
{
    /// <summary>Environment variable that moves the default base folder (a portable install, a scripted run).</summary>
    public const string BaseFolderVariable = "NORVA_HOME";

    public const string PersistentFolderName = "PersistentData";
    public const string CacheFolderName = "Cache";
    public const string StreamingAssetsFolderName = "StreamingAssets";
    public const string ResourcesFolderName = "Resources";

    private static readonly object Gate = new();
    private static string _base;
    private static string _streaming;
    private static string _resources;

    /// <summary>Raised after the folders were moved by <see cref="Configure"/> or <see cref="Reset"/>.</summary>
    public static event Action Changed;

    /// <summary>The folder the binaries run from (built-in resources are copied there by the build).</summary>
    public static string InstallFolder => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>Where the writable folders go when nothing is configured.</summary>
    public static string DefaultBaseFolder
    {
        get
        {
            string env = Environment.GetEnvironmentVariable(BaseFolderVariable);
            if (!string.IsNullOrWhiteSpace(env))
            {
                return Path.GetFullPath(env);
            }
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? Path.Combine(InstallFolder, "UserData") : Path.Combine(local, "Norva");
        }
    }

    public static string BaseFolder
    {
        get
        {
            lock (Gate)
            {
                return _base ??= DefaultBaseFolder;
            }
        }
    }

    /// <summary>Kept across runs: downloaded packs, avatars, the app's own files.</summary>
    public static string PersistentDataPath => Ensure(Path.Combine(BaseFolder, PersistentFolderName));

    /// <summary>May be emptied between runs: logs, image caches.</summary>
    public static string TemporaryCachePath => Ensure(Path.Combine(BaseFolder, CacheFolderName));

    /// <summary>Read-only files packaged with the app (zips of built-in packs).</summary>
    public static string StreamingAssetsPath
    {
        get
        {
            lock (Gate)
            {
                return _streaming ?? Path.Combine(InstallFolder, StreamingAssetsFolderName);
            }
        }
    }

    /// <summary>Built-in resources (text assets, templates) read by name through <see cref="Resources"/>.</summary>
    public static string ResourcesPath
    {
        get
        {
            lock (Gate)
            {
                return _resources ?? Path.Combine(InstallFolder, ResourcesFolderName);
            }
        }
    }

    /// <summary>The key/value preferences file.</summary>
    public static string PreferencesFile => Path.Combine(BaseFolder, "Preferences.json");

    /// <summary>
    /// Roots the writable folders in <paramref name="baseFolder"/> (created when missing); the shipped folders stay
    /// beside the binaries unless given. Stored preferences are read again from the new place on next use.
    /// </summary>
    public static void Configure(string baseFolder, string resourcesFolder = null, string streamingAssetsFolder = null)
    {
        if (string.IsNullOrWhiteSpace(baseFolder))
        {
            throw new ArgumentException("base folder is empty", nameof(baseFolder));
        }
        lock (Gate)
        {
            _base = Path.TrimEndingDirectorySeparator(Path.GetFullPath(baseFolder));
            _resources = string.IsNullOrWhiteSpace(resourcesFolder) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourcesFolder));
            _streaming = string.IsNullOrWhiteSpace(streamingAssetsFolder) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(streamingAssetsFolder));
        }
        Directory.CreateDirectory(_base);
        OnChanged();
    }

    /// <summary>Back to the defaults (tests call this when they are done).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _base = null;
            _resources = null;
            _streaming = null;
        }
        OnChanged();
    }

    private static void OnChanged()
    {
        Prefs.Unload();
        Changed?.Invoke();
    }

    private static string Ensure(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the caller's own file operation reports the problem with its path
            Log.Warning("cannot create folder " + folder + ": " + ex.Message);
        }
        return folder;
    }
}
