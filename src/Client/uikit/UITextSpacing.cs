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

    // the triangle stream of the mesh being moved (meshes are built on the thread that draws)
    [ThreadStatic]
    private static List<UIVertex> s_stream;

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
        List<UIVertex> vertexs = s_stream ??= new List<UIVertex>();
        vh.GetUIVertexStream(vertexs);

        // lines as the text's pieces between line feeds: each but the last also counts its line feed
        string value = text.Value;
        int lineCount = 1;
        foreach (char c in value)
        {
            if (c == '\n')
            {
                lineCount++;
            }
        }
        int pieceStart = 0;
        int previousEnd = -1;
        for (int i = 0; i < lineCount; i++)
        {
            int feed = value.IndexOf('\n', pieceStart);
            int pieceLength = (feed < 0 ? value.Length : feed) - pieceStart;
            pieceStart = feed + 1;
            int length = i == 0 || i < lineCount - 1 ? pieceLength + 1 : pieceLength;
            int startVertex = i == 0 ? 0 : previousEnd + 1;
            int endVertex = length * 6 - 1 + startVertex;
            previousEnd = endVertex;
            for (int j = startVertex; j <= endVertex; j++)
            {
                if (j < 0 || j >= vertexs.Count)
                {
                    continue;
                }
                UIVertex vt = vertexs[j];
                int charCount = endVertex - startVertex;
                if (i == lineCount - 1)
                {
                    charCount += 6;
                }
                float shift = alignment switch
                {
                    HorizontalAligmentType.Left => Spacing * ((j - startVertex) / 6),
                    HorizontalAligmentType.Right => Spacing * ((j - startVertex - charCount) / 6 + 1),
                    _ => Spacing * ((j - startVertex) / 6 - charCount / 12 + (charCount / 6 % 2 == 0 ? 0.5f : 0f)),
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
