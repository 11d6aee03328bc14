using Norva.Engine;

namespace Norva.Desktop;

/// <summary>
/// With NORVA_START_TRACE=1 in the environment, each step of the start is written to standard error with the
/// seconds since the process was launched ("start-up window 0.84 s"), for the start-up bench; otherwise nothing.
/// </summary>
internal static class StartTrace
{
    private static readonly HashSet<string> s_seen = new(StringComparer.Ordinal);

    public static bool On => StartMarks.On;

    public static void Mark(string step) => StartMarks.Mark(step);

    /// <summary>Marks each object of the top three levels the first time it is there (a game's panels are among them).</summary>
    public static void NewObjects(SceneManager scenes)
    {
        foreach (Scene scene in new[] { scenes.ActiveScene, scenes.KeptScene })
        {
            foreach (SceneObject root in scene?.GetRootGameObjects() ?? Array.Empty<SceneObject>())
            {
                Walk(root.Transform, root.Name, 0);
            }
        }
    }

    private static void Walk(Transform at, string path, int depth)
    {
        if (s_seen.Add(path))
        {
            Mark("object " + path);
        }
        if (depth == 3)
        {
            return;
        }
        for (int i = 0; i < at.ChildCount; i++)
        {
            Transform child = at.GetChild(i);
            Walk(child, path + "/" + child.GameObject.Name, depth + 1);
        }
    }
}
