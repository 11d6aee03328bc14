using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>
/// Letter spacing for a text widget: each time the text's mesh is rebuilt, moves every character so that neighbours
/// on a line stand <see cref="Spacing"/> units further apart, the line staying anchored left, centre or right as the
/// text is aligned. It counts six stream vertices (two triangles) per character of the text, line feeds included.
/// </summary>
public class UITextSpacing : BaseMeshEffect
{
    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>One line of the text as a run of stream vertices.</summary>
    public class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
    }

    public float Spacing = 1f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }
        Text text = GetComponent<Text>();
        if (text == null)
        {
            Log.Error("Missing Text component");
            return;
        }
        HorizontalAligmentType alignment = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        var vertexs = new List<UIVertex>();
        vh.GetUIVertexStream(vertexs);

        string[] pieces = text.Value.Split('\n');
        var lines = new Line[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (i == 0)
            {
                lines[i] = new Line(0, pieces[i].Length + 1);
            }
            else if (i > 0 && i < pieces.Length - 1)
            {
                lines[i] = new Line(lines[i - 1].EndVertexIndex + 1, pieces[i].Length + 1);
            }
            else
            {
                lines[i] = new Line(lines[i - 1].EndVertexIndex + 1, pieces[i].Length);
            }
        }

        for (int i = 0; i < lines.Length; i++)
        {
            Line line = lines[i];
            for (int j = line.StartVertexIndex; j <= line.EndVertexIndex; j++)
            {
                if (j < 0 || j >= vertexs.Count)
                {
                    continue;
                }
                UIVertex vt = vertexs[j];
                int charCount = line.EndVertexIndex - line.StartVertexIndex;
                if (i == lines.Length - 1)
                {
                    charCount += 6;
                }
                float shift = alignment switch
                {
                    HorizontalAligmentType.Left => Spacing * ((j - line.StartVertexIndex) / 6),
                    HorizontalAligmentType.Right => Spacing * ((j - line.StartVertexIndex - charCount) / 6 + 1),
                    _ => Spacing * ((j - line.StartVertexIndex) / 6 - charCount / 12 + (charCount / 6 % 2 == 0 ? 0.5f : 0f)),
                };
                vt.Position.X += shift;
                vertexs[j] = vt;
                int quad = j / 6 * 4;
                switch (j % 6)
                {
                    case 0:
                    case 1:
                    case 2:
                        vh.SetUIVertex(vt, quad + j % 6);
                        break;
                    case 4:
                        vh.SetUIVertex(vt, quad + 3);
                        break;
                }
            }
        }
    }
}
