namespace Norva.Testing;

/// <summary>A temporary folder that lives as long as the test process: for what a run builds once and shares, such as packs.</summary>
public static class ProcessTempFolder
{
    /// <summary>A new folder name under the temporary path (not yet made), deleted when the process exits.</summary>
    public static string Create(string prefix)
    {
        string folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
                // a temporary folder left behind is no failure
            }
        };
        return folder;
    }
}
