namespace Norva.Engine;

/// <summary>
/// Writes a whole file through a temporary file beside it (the path with ".part" appended), moved over the target once
/// written: a write cut short or failed leaves the old file, and the temporary file is removed again.
/// </summary>
public static class FileReplace
{
    /// <summary>Writes the bytes as the file at <paramref name="path"/>, creating its folder; throws the write's error.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string part = full + ".part";
        try
        {
            File.WriteAllBytes(part, bytes ?? Array.Empty<byte>());
            File.Move(part, full, overwrite: true);
        }
        catch
        {
            TryDelete(part);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the write's own error is the one to report
        }
    }
}
