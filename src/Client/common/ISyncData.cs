namespace Norva.Client.common;

/// <summary>A per-scene data object that copies what it carries over from the objects of an earlier scene.</summary>
public interface ISyncData
{
    void SyncData(string strSceneName);
}
