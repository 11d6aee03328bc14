/*
 * Builds a fixed set of scene objects and keeps handles to the ones a caller may want to inspect
 * or change. Build is the entry point: it creates camera, light, felt, balls, aim marks and
 * optionally the label, and returns the filled instance. BallPosition and BallColor are pure
 * functions of a ball id, so expected places and colours can be computed without building a scene.
 * The aim line and ring are derived from the positions of balls 0 and 1 and follow any change to
 * the layout.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Testing.Scenes;

/// <summary>
/// A billiards-like 3D scene for drawing tests and the benchmark: a felt plane, 16 lit balls racked and one cue
/// ball, an aim line and a ring, seen from behind the cue ball, under a 2D label.
/// </summary>
public sealed class TableScene3D
{
    public const float BallRadius = 0.028575f;
    /// <summary>
    /// Counts the cue ball: id 0 plus the fifteen racked ids 1 to 15.
    /// </summary>
    public const int BallCount = 16;
    public const string LabelText = "3D table under a 2D label";

    public static readonly Color Felt = new(0.05f, 0.45f, 0.2f, 1f);
    public static readonly Color LineColor = new(1f, 1f, 1f, 1f);
    public static readonly Color RingColor = new(1f, 0.85f, 0.1f, 1f);

    public Camera3D Camera { get; private set; }
    /// <summary>
    /// The index is the ball id taken by BallPosition and BallColor.
    /// </summary>
    public SceneObject[] Balls { get; } = new SceneObject[BallCount];
    public LineRenderer3D Line { get; private set; }
    public MeshRenderer Ring { get; private set; }
    public MeshRenderer Table { get; private set; }
    /// <summary>
    /// Stays null when Build is called with withLabel false.
    /// </summary>
    public Text Label { get; private set; }

    /// <summary>Builds the scene in the current loop; <paramref name="withLabel"/> adds the canvas (the UI system must be installed).</summary>
    public static TableScene3D Build(bool withLabel = true)
    {
        var s = new TableScene3D();
        var cam = new SceneObject("Camera3D");
        s.Camera = cam.AddComponent<Camera3D>();
        s.Camera.FieldOfView = 40f;
        s.Camera.ClearToColor = true;
        s.Camera.BackgroundColor = new Color(0.08f, 0.08f, 0.1f, 1f);
        cam.Transform.Position = new Vector3(-1.6f, 0.9f, 0f);
        // Aimed after the position is set, because the direction to the target depends on where
        // the camera stands.
        s.Camera.LookAt(new Vector3(0.1f, 0f, 0f));

        var light = new SceneObject("Light").AddComponent<DirectionalLight>();
        light.Transform.Rotation = Camera3D.LookRotation(new Vector3(0.4f, -1f, 0.3f), Vector3.UnitY);

        s.Table = Renderer(new SceneObject("Felt"), MeshPrimitives.Plane(2.54f, 1.27f), new Material { Color = Felt });

        // One mesh serves all the balls; only the material is made per ball, since the colour
        // differs.
        Mesh sphere = MeshPrimitives.Sphere(BallRadius, 24, 16);
        for (int i = 0; i < BallCount; i++)
        {
            var ball = new SceneObject("ball_" + i);
            ball.Transform.Position = BallPosition(i);
            Renderer(ball, sphere, new Material { Color = BallColor(i), Shininess = 40f });
            s.Balls[i] = ball;
        }

        var line = new SceneObject("AimLine");
        s.Line = line.AddComponent<LineRenderer3D>();
        s.Line.Width = 0.01f;
        s.Line.SharedMaterial.Color = LineColor;
        Vector3 from = BallPosition(0) + new Vector3(BallRadius, 0, 0);
        // Centre of the cue ball at the moment it touches ball 1 head on, two radii short of it:
        // 0.635 - 0.05715 = 0.57785. The line ends here and the ring is centred here, both 0.001
        // above the felt so that they don't coincide with its surface.
        Vector3 ghost = BallPosition(1) - new Vector3(2 * BallRadius, 0, 0);
        s.Line.SetPositions(new[] { new Vector3(from.X, 0.001f, from.Z), new Vector3(ghost.X, 0.001f, ghost.Z) });

        var ring = new SceneObject("AimRing");
        ring.Transform.Position = new Vector3(ghost.X, 0.001f, ghost.Z);
        s.Ring = Renderer(ring, MeshPrimitives.Ring(BallRadius, 0.006f), new Material { Color = RingColor, Unlit = true });

        if (withLabel)
        {
            var canvas = new SceneObject("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var label = new SceneObject("Label", ui: true);
            label.Transform.SetParent(canvas.Transform, false);
            label.RectTransform.AnchoredPosition = new Vector2(0, 300);
            label.RectTransform.SizeDelta = new Vector2(900, 60);
            s.Label = label.AddComponent<Text>();
            s.Label.FontSize = 40;
            s.Label.Alignment = TextAnchor.MiddleCenter;
            s.Label.Color = Color.White;
            s.Label.Value = LabelText;
        }
        return s;
    }

    /// <summary>Ball 0 is the cue ball on the left; 1 to 15 stand in a triangle on the right.</summary>
    public static Vector3 BallPosition(int id)
    {
        if (id == 0)
        {
            return new Vector3(-0.635f, BallRadius, 0);
        }
        // Turns the id into a row and a place k within it; row n holds n + 1 balls. Id 5 starts
        // with k = 4, drops to 3 in row 1, then to 1 in row 2, the middle of three.
        int k = id - 1;
        int row = 0;
        while (k > row)
        {
            k -= row + 1;
            row++;
        }
        // Centre spacing is a diameter plus 1%, which leaves a small gap between neighbours.
        float d = 2 * BallRadius * 1.01f;
        // Rows are 0.866 (about √3/2) of the spacing apart, so balls in adjacent rows also stand
        // about d from each other. Subtracting row / 2f centres each row on z = 0; the float
        // division matters for odd rows, where row 1 gives -0.5d and 0.5d. The height of one
        // radius rests the ball on y = 0.
        return new Vector3(0.635f + row * d * 0.866f, BallRadius, (k - row / 2f) * d);
    }

    /// <summary>
    /// Ids 0 and 8 are picked out first because both have remainder 0 and would otherwise get the
    /// default colour. Ids 9 to 15 repeat the colours of 1 to 7: 11 % 8 = 3 matches ball 3, while 7
    /// and 15 take the default.
    /// </summary>
    public static Color BallColor(int id) => id == 0 ? new Color(0.95f, 0.95f, 0.9f, 1f)
        : id == 8 ? new Color(0.05f, 0.05f, 0.05f, 1f)
        : (id % 8) switch
        {
            1 => new Color(0.95f, 0.8f, 0.1f, 1f),
            2 => new Color(0.1f, 0.2f, 0.85f, 1f),
            3 => new Color(0.85f, 0.1f, 0.1f, 1f),
            4 => new Color(0.45f, 0.1f, 0.6f, 1f),
            5 => new Color(1f, 0.45f, 0.05f, 1f),
            6 => new Color(0.05f, 0.5f, 0.2f, 1f),
            _ => new Color(0.5f, 0.1f, 0.1f, 1f),
        };

    private static MeshRenderer Renderer(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
