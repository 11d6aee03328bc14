/*
 * Forwards static calls to the physics world of the engine loop that is current when the call is
 * made, so game code needs no reference to a world. It keeps no state of its own: gravity,
 * thresholds and the layer matrix live in that world, and another loop brings its own values.
 */
using System.Numerics;

namespace Norva.Engine;

/// <summary>The current loop's physics world as game code reads it.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up again on each access instead of cached, so these members follow a change of loop.
    /// </summary>
    private static PhysicsWorld W => EngineLoop.Require().Physics;

    public static Vector3 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static float BounceThreshold
    {
        get => W.BounceThreshold;
        set => W.BounceThreshold = value;
    }

    public static float DefaultContactOffset
    {
        get => W.DefaultContactOffset;
        set => W.DefaultContactOffset = value;
    }

    /// <summary>Advances the world by one hand-made step.</summary>
    public static void Simulate(float step) => W.Step(step);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => W.GetIgnoreLayerCollision(a, b);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask);
}
