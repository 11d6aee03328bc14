using System.Text;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>Reads whole files and undoes their stored hex form ("HEXMODE|" followed by upper-case hex text).</summary>
public static class FileTools
{
    private static readonly byte[] s_hexMark = Encoding.ASCII.GetBytes("HEXMODE|");

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The bytes of a built-in text resource (a copy), hex form undone; none, with an error line, when missing or empty.</summary>
    public static byte[] GetFileContent(string strFilePath)
    {
        var asset = Resources.LoadText(strFilePath);
        if (asset?.Bytes == null || asset.Bytes.Length == 0)
        {
            Log.Error(strFilePath + "---read fail");
            return null;
        }
        return CheckHexBytes((byte[])asset.Bytes.Clone());
    }

    /// <summary>
    /// Reads a path the way packaged files are read, through a web request, blocking the calling thread until it ends;
    /// meant for small files during scene start. A network or HTTP error is logged and gives none.
    /// </summary>
    public static byte[] GetFileContentStreaming(string strFilePath)
    {
        using var request = WebRequest.Get(strFilePath).Send();
        var spin = new SpinWait();
        while (!request.IsDone)
        {
            spin.SpinOnce(sleep1Threshold: 20);
        }
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error);
            return null;
        }
        return request.Bytes;
    }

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
