namespace Norva.Client.common;

/// <summary>A sprite sheet read from its property list: the frames in file order and the sheet's metadata.</summary>
public struct SpriteFrame
{
    /// <summary>Null when the sheet has no "frames" entry.</summary>
    public List<Frames> frames;
    public Metadata metadata;
}
