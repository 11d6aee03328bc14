namespace Norva.Client.uikit;

/// <summary>Told the outcome of an image download: 0 with the cached file's path, or 1 with the request's error text.</summary>
public interface IUIRawImageDownLoadInterface
{
    void CallBackRawImageDownLoad(int result, string path, string error);
}
