using System.Text;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>Reads whole files and undoes their stored hex form ("HEXMODE|" followed by upper-case hex text).</summary>
public static class FileTools
{
    private static readonly byte[] s_hexMark = Encoding.ASCII.GetBytes("HEXMODE|");

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file from the file system, none for an empty file; a missing file is the caller's error.</summary>
    public static byte[] GetFileContentNoResource(string strFilePath)
    {
        byte[] bytes = File.ReadAllBytes(strFilePath);
        return bytes.Length == 0 ? null : CheckHexBytes(bytes);
    }

    /// <summary>Content in the stored hex form decoded; any other content unchanged.</summary>
    public static byte[] CheckHexBytes(byte[] pGetByte)
    {
        if (pGetByte == null || pGetByte.Length < s_hexMark.Length || !pGetByte.AsSpan(0, s_hexMark.Length).SequenceEqual(s_hexMark))
        {
            return pGetByte;
        }
        int iHexLen = pGetByte.Length - s_hexMark.Length;
        if (iHexLen % 2 != 0)
        {
            Log.Error("FileTools UnPackHexBytes Error iHexLen:" + iHexLen);
            return pGetByte;
        }
        try
        {
            return HexUtil.ConvertHexToString(pGetByte.AsSpan(s_hexMark.Length).ToArray());
        }
        catch (FormatException ex)
        {
            // a damaged hex file is handed on as it is, like one of odd length
            Log.Error("FileTools UnPackHexBytes Error " + ex.Message);
            return pGetByte;
        }
    }
}
