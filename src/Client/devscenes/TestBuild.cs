#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.devscenes;

/// <summary>Puts a numbered label over each world object of the 3D build view, in a UI rectangle seen by the UI camera.</summary>
public sealed class TestBuild : Component, IOnGui
{
    public Camera cameraUI;
    public Camera cameraBuild;
    public SceneObject[] objs = Array.Empty<SceneObject>();
    public Text[] texs = Array.Empty<Text>();
    public RectTransform rect;
    public List<Vector3> lis = new();

    public void OnGUI()
    {
        if (Gui.Button(new RectF(Screen.Width - 100, 100, 100, 50), "General"))
        {
            GeneralPos();
        }
    }

    /// <summary>
    /// Each object's point on the build camera's screen, mapped onto the rectangle's plane through the UI camera, as a
    /// local point of the rectangle; an object whose point misses the plane gets no entry.
    /// </summary>
    public void GeneralPos()
    {
        lis.Clear();
        foreach (SceneObject obj in objs ?? Array.Empty<SceneObject>())
        {
            if (obj == null || cameraBuild == null)
            {
                continue;
            }
            Vector2 screen = RectTransformUtility.WorldToScreenPoint(cameraBuild, obj.Transform.Position);
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, cameraUI, out Vector2 local))
            {
                lis.Add(new Vector3(local, 0f));
            }
        }
    }

    public override void Update()
    {
        for (int i = 0; i < lis.Count && i < (texs?.Length ?? 0); i++)
        {
            Text label = texs[i];
            if (label == null)
            {
                continue;
            }
            label.Value = (i + 1) + "," + lis[i];
            label.Transform.LocalPosition = lis[i];
        }
    }
}
#endif
