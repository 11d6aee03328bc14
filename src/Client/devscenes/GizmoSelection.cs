#if NORVA_TEST_TOOLS
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>
/// The objects the test tools hold as selected: the layout markers draw only for these. There is no scene editor on
/// the desktop, so a test layout (or a test) marks its objects itself.
/// </summary>
public static class GizmoSelection
{
    private static readonly HashSet<SceneObject> s_selected = new();

    static GizmoSelection()
    {
        ProcessState.Register(ResetOrder.Client, Clear);
    }

    public static void Select(SceneObject go)
    {
        if (go != null)
        {
            s_selected.Add(go);
        }
    }

    public static void Deselect(SceneObject go)
    {
        if (go != null)
        {
            s_selected.Remove(go);
        }
    }

    public static void Clear() => s_selected.Clear();

    /// <summary>Whether the object is selected and still alive.</summary>
    public static bool IsSelected(SceneObject go) => go != null && EngineObject.IsAlive(go) && s_selected.Contains(go);
}

/// <summary>Marks its object as selected for the layout markers while it is enabled (a test layout's stand-in for clicking it in an editor).</summary>
public sealed class GizmoSelected : Component
{
    public override void OnEnable() => GizmoSelection.Select(GameObject);

    public override void OnDisable() => GizmoSelection.Deselect(GameObject);

    public override void OnDestroy() => GizmoSelection.Deselect(GameObject);
}
#endif
