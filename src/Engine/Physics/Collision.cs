using System.Numerics;

namespace Norva.Engine;

/// <summary>A point where two colliders touch.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}

/// <summary>What a body learns when one of its solid colliders starts touching another collider.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider other, Vector3 relativeVelocity, ContactPoint contact)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts = new[] { contact };
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public Rigidbody Rigidbody => Collider.AttachedRigidbody;

    public SceneObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>This body's velocity minus the other's, just before the contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
}

/// <summary>The first collider met by a ray or a swept sphere.</summary>
public struct RaycastHit
{
    /// <summary>Where the swept shape touches the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Surface normal there, pointing back towards the caster.</summary>
    public Vector3 Normal;

    /// <summary>How far along the direction the shape moved before touching.</summary>
    public float Distance;

    public Collider Collider;

    public readonly Rigidbody Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform Transform => Collider?.Transform;

    /// <summary>The object that owns the collider.</summary>
    public readonly SceneObject GameObject => Collider?.GameObject;
}

/// <summary>Told, inside the step that made it, when a solid collider of this object starts touching another.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Told, inside the step that made it, when an overlap with a trigger (or of this object's trigger) begins.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
