namespace Norva.Client.uikit;

/// <summary>One cache file waiting in the image download queue, with everyone who asked for it.</summary>
public class DownLoadInfo
{
    public string fileName = "";
    public string url = "";
    public List<IUIRawImageDownLoadInterface> lisDownLoadInterface = new();
}
