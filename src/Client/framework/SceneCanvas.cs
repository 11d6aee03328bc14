using System.Globalization;
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// The canvas root "UI Canvas" of a scene and its numbered layers ("0", "10", ..., "100"), each a canvas sorted by
/// its number. There are no scene files, so a scene whose start scene brings no such root has one made.
/// </summary>
public static class SceneCanvas
{
    public const string UI_CANVAS = "UI Canvas";

    /// <summary>
    /// The scene's canvas root: the one below the scene object, else the one the start scene brings, else one made
    /// below the scene object (a canvas of the reference size with the given layers).
    /// </summary>
    public static SceneObject Root(Transform scene, Vector2 reference, params string[] layers)
    {
        Transform own = scene.Find(UI_CANVAS);
        if (own != null)
        {
            return own.GameObject;
        }
        SceneObject found = SceneObject.Find(UI_CANVAS);
        if (found != null)
        {
            return found;
        }
        var root = new SceneObject(UI_CANVAS, ui: true);
        root.Transform.SetParent(scene, false);
        root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = reference.X >= reference.Y ? 0f : 1f;
        foreach (string layer in layers)
        {
            AddLayer(root, layer, reference);
        }
        return root;
    }

    /// <summary>A layer of the root; one it lacks (the entry's root has only "100") is made a canvas, or it would not draw.</summary>
    public static Transform Layer(SceneObject root, string layer, Vector2 reference)
    {
        return root.Transform.Find(layer) ?? AddLayer(root, layer, reference);
    }

    /// <summary>A layer is a canvas of its own sorted by its number; under a root that is no canvas it also scales to the design size.</summary>
    private static Transform AddLayer(SceneObject root, string layer, Vector2 reference)
    {
        var child = new SceneObject(layer, ui: true);
        child.Transform.SetParent(root.Transform, false);
        if (child.Transform is RectTransform rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
        }
        Canvas canvas = child.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = int.TryParse(layer, NumberStyles.Integer, CultureInfo.InvariantCulture, out int order) ? order : 0;
        if (root.GetComponentInParent<Canvas>() == null)
        {
            CanvasScaler scaler = child.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = reference;
            scaler.MatchWidthOrHeight = reference.X >= reference.Y ? 0f : 1f;
        }
        return child.Transform;
    }
}
