using Norva.Engine;

namespace Norva.Client.common;

/// <summary>Reads image files, undoing the scrambled form of stored images.</summary>
public static partial class ImageTools
{
    /// <summary>The image file's bytes ready to be decoded; none when it is missing or cannot be read (logged).</summary>
    public static byte[] GetImage(string filePath)
    {
        if (!FileTools.Exists(filePath))
        {
            return null;
        }
        try
        {
            return KXEncImageLoader.GetImageData(File.ReadAllBytes(filePath));
        }
        catch (Exception ex)
        {
            Log.Error("Exception=" + ex.Message);
            return null;
        }
    }
}
