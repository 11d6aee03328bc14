using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>Sets up the canvas scalers, canvas render modes and layers of a screen root.</summary>
public static class UIRootTools
{
    /// <summary>Fits every active canvas scaler under the object (itself included) to a reference resolution.</summary>
    public static void SetCanvasScaler(SceneObject go, int width, int hight)
    {
        if (go == null || width <= 0 || hight <= 0)
        {
            return;
        }
        float w = Screen.Width;
        float h = Math.Max(1, Screen.Height);
        foreach (CanvasScaler scaler in go.GetComponentsInChildren<CanvasScaler>())
        {
            scaler.ReferenceResolution = new Vector2(width, hight);
            float referenceRatio = width > hight ? width / (float)hight : hight / (float)width;
            float screenRatio = width > hight ? w / h : h / Math.Max(1f, w);
            if (screenRatio < referenceRatio)
            {
                scaler.ScreenMatchMode = ScreenMatchMode.Expand;
            }
            scaler.MatchWidthOrHeight = width > hight ? 1f : 0f;
        }
    }

    /// <summary>Sets the render mode of every active canvas under the object and applies each one's sorting order again.</summary>
    public static void SetCanvasRenderMode(SceneObject go, RenderMode renderMode)
    {
        if (go == null)
        {
            return;
        }
        foreach (Canvas canvas in go.GetComponentsInChildren<Canvas>())
        {
            canvas.RenderMode = renderMode;
            canvas.SortingOrder = canvas.SortingOrder;
        }
    }

    /// <summary>Sets the layer of the object and of all its descendants, depth first in child order.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        if (go == null)
        {
            return;
        }
        go.Layer = layer;
        foreach (Transform child in go.Transform.Children)
        {
            SetLayer(child.GameObject, layer);
        }
    }
}
