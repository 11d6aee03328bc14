using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// Builds one cushion: a straight middle part and two jaws hinged at its ends and turned away from the playing
/// side, each a 1 mm thick solid box behind the face plane z = 0 plus a trigger box of the same size.
/// </summary>
public class BoardUnitShape : Component
{
    /// <summary>The cushion material every part gets; set by the table before it builds the cushions.</summary>
    public static PhysicMaterial g_baordPhysicsMaterial;

    static BoardUnitShape()
    {
        ProcessState.Register(ResetOrder.Client, () => g_baordPhysicsMaterial = null);
    }

    public static SceneObject CreateBoard(float fMainLen, float fLeftAngle, float fLeftLen, float fRightAngel, float fRightLen)
    {
        var root = new SceneObject("Board");
        root.Transform.Position = Vector3.Zero;
        var mid = CreateBoardMidPart(fMainLen);
        mid.Transform.SetParent(root.Transform);
        var left = CreateBoardLeftPart(fLeftAngle, fLeftLen);
        left.Transform.Position = new Vector3(-fMainLen / 2f, 0f, 0f);
        left.Transform.SetParent(root.Transform);
        var right = CreateBoardRightPart(fRightAngel, fRightLen);
        right.Transform.Position = new Vector3(fMainLen / 2f, 0f, 0f);
        right.Transform.SetParent(root.Transform);
        return root;
    }

    public static SceneObject CreateBoardMidPart(float fLen) => CreatePart("part_mid", 0f, fLen, 0f);

    public static SceneObject CreateBoardLeftPart(float fAngle, float fLen) => CreatePart("part_left", -fAngle, fLen, -fLen / 2f);

    public static SceneObject CreateBoardRightPart(float fAngle, float fLen) => CreatePart("part_right", fAngle, fLen, fLen / 2f);

    private static SceneObject CreatePart(string name, float yaw, float len, float cx)
    {
        var part = new SceneObject(name) { Layer = BLD_LayerManage.LI_TABLE_BOARD };
        part.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var size = new Vector3(len, 0.002f, 0.001f);
        var solid = part.AddComponent<BoxCollider>();
        solid.Material = g_baordPhysicsMaterial;
        solid.Size = size;
        solid.Center = new Vector3(cx, 0f, -0.0005f);
        var trigger = part.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        trigger.Center = new Vector3(cx, 0f, -0.0004f);
        return part;
    }
}
