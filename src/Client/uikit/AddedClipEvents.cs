using Norva.Engine;
using ClipEvent = Norva.Engine.AnimationEvent;

namespace Norva.Client.uikit;

/// <summary>The events one component added to clips that others share, so that it removes only its own.</summary>
internal sealed class AddedClipEvents
{
    private readonly List<(AnimationClip clip, ClipEvent evt)> m_list = new();

    /// <summary>Adds an event calling the function at the time (0 or less: the clip's end) with the parameter (none: the clip's name).</summary>
    public void Add(AnimationClip clip, string functionName, float time, string stringParameter)
    {
        var evt = new ClipEvent
        {
            FunctionName = functionName,
            Time = time > 0f ? time : clip.Length,
            StringParameter = stringParameter ?? clip.Name,
        };
        clip.AddEvent(evt);
        m_list.Add((clip, evt));
    }

    public void RemoveAll()
    {
        foreach (var (clip, evt) in m_list)
        {
            clip.RemoveEvent(evt);
        }
        m_list.Clear();
    }
}
