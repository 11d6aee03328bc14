#if NORVA_TEST_TOOLS
using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.devscenes;

/// <summary>
/// Tries the zip helpers: packs the persistent data folder's "common", "game" and "lobby" folders and its two
/// "StreamingAssets" files into a password archive, and unpacks the streaming assets' archive into the persistent
/// data folder with progress in the log.
/// </summary>
public sealed class TestZipFile : Component, IOnGui
{
    public const string ZIP_NAME = "/StreamingAssets.zip";
    public const string DefaultPassword = "qjx";

    public static readonly string[] FOLDERS = { "common", "game", "lobby" };
    public static readonly string[] FILES = { "StreamingAssets", "StreamingAssets.manifest" };

    /// <summary>The archive's password; a layout may set its own.</summary>
    public string m_strPassword = DefaultPassword;

    public void OnGUI()
    {
        float x = Screen.Width - 100;
        if (Gui.Button(new RectF(x, 0, 100, 50), "Extract"))
        {
            Extract();
        }
        if (Gui.Button(new RectF(x, 50, 100, 50), "Compression"))
        {
            Compression();
        }
    }

    /// <summary>
    /// Unpacks the streaming assets' archive into the persistent data folder on the zip helper's worker, reporting on
    /// the main thread. It is opened with the password, so the archive <see cref="Compression"/> writes reads back
    /// (a plain one reads as well).
    /// </summary>
    public void Extract()
    {
        ZipFileHelper helper;
        try
        {
            helper = ZipFileHelper.create(AppPaths.StreamingAssetsPath + ZIP_NAME, m_strPassword);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Exception(ex);
            return;
        }
        helper.onExtractProgress = (transferd, total, status) =>
        {
            onExtractProgress(transferd, total, status);
            if (status is ZipFileHelper.STATUS_DONE or ZipFileHelper.STATUS_FAILED)
            {
                helper.Dispose();
            }
        };
        helper.extract(AppPaths.PersistentDataPath);
    }

    public void onExtractProgress(long transferd, long total, int status)
    {
        switch (status)
        {
            case ZipFileHelper.STATUS_DONE:
                Log.Info("2");
                break;
            case ZipFileHelper.STATUS_FAILED:
                Log.Info("3");
                break;
            default:
                Log.Info((transferd * 100 / Math.Max(1, total)).ToString(System.Globalization.CultureInfo.InvariantCulture));
                Log.Info("extra res progress:" + transferd + " " + total + " " + status);
                break;
        }
    }

    /// <summary>Writes the persistent data folder's archive; a step that fails leaves no archive and goes to the log.</summary>
    public void Compression()
    {
        string root = AppPaths.PersistentDataPath;
        try
        {
            ProtectedZip.Create(
                root + ZIP_NAME,
                m_strPassword,
                FOLDERS.Select(f => (root + "/" + f, f)),
                FILES.Select(f => (root + "/" + f, f)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Exception(ex);
        }
    }
}
#endif
