using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>A thin polyline in one colour through points added one at a time: the path of a ball in the test modes.</summary>
public class DrawTestTrace : Component
{
    private static readonly Vector3[] Hues =
    {
        new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f), new(1f, 0f, 1f), new(0f, 1f, 1f), new(1f, 1f, 1f),
    };

    public Color color = Color.White;
    public LineRenderer3D lineRender;
    public int iDotNum;

    public override void Start()
    {
        // a random hue at a random brightness, so that the traces of several balls tell apart
        var hue = Hues[System.Random.Shared.Next(1, 8) - 1] * System.Random.Shared.NextSingle();
        SetColor(new Color(hue.X, hue.Y, hue.Z, 1f));
    }

    public void SetColor(Color color)
    {
        this.color = color;
        if (lineRender != null)
        {
            lineRender.SharedMaterial.Color = color;
        }
    }

    public void AddDot(Vector3 pos)
    {
        if (lineRender == null)
        {
            var line = new SceneObject("LineRender");
            line.Transform.SetParent(Transform, false);
            lineRender = line.AddComponent<LineRenderer3D>();
            lineRender.SharedMaterial.Color = color;
            lineRender.Width = 0.005f;
            iDotNum = 0;
        }
        iDotNum++;
        lineRender.PositionCount = iDotNum;
        lineRender.SetPosition(iDotNum - 1, pos);
    }

    public int TracePosCount() => lineRender == null ? 0 : lineRender.PositionCount;

    public void Clear()
    {
        if (lineRender != null)
        {
            Destroy(lineRender.GameObject);
        }
        lineRender = null;
        iDotNum = 0;
    }
}
