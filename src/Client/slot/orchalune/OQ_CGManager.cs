using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The intro video's manager as it stands before the video's download is built: it reports no video downloaded,
/// so the game starts at once on its base info.
/// </summary>
public class OQ_CGManager : Component
{
    /// <summary>Whether the intro video is downloaded and can play.</summary>
    public virtual bool GetDownLoadSuc() => false;

    /// <summary>Plays the intro video (<paramref name="bClick"/>: the player asked for it).</summary>
    public virtual void PlayCG(bool bClick)
    {
    }
}
