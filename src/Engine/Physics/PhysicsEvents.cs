using System.Numerics;

namespace Bladeholm.Engine.Physics;

/// <summary>
/// Receives the collisions of its object's colliders (and, on a body's object, of the colliders on
/// its children). Called during the physics step. Implement only the methods you need.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>The first step two colliders touch.</summary>
    void OnCollisionBegin(Collision collision)
    {
    }

    /// <summary>Every later step in which they still touch.</summary>
    void OnCollisionContinue(Collision collision)
    {
    }

    /// <summary>They parted, or one of them left the world (disabled, deactivated, destroyed).</summary>
    void OnCollisionEnd(Collision collision)
    {
    }
}

/// <summary>
/// Receives trigger overlaps: on the trigger volume's object (with the visitor) and on the visitor's
/// object (with the trigger). Called during the physics step. Implement only the methods you need.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerBegin(Collider other)
    {
    }

    void OnTriggerContinue(Collider other)
    {
    }

    void OnTriggerEnd(Collider other)
    {
    }
}

/// <summary>One collision as seen from one side: the other collider and where they touch.</summary>
public readonly struct Collision
{
    internal Collision(Collider self, Collider other, Rigidbody? otherBody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>Our own collider in this contact.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.SceneObject.Transform;

    /// <summary>A contact point in world space (zero on an end event).</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing away from the other collider, towards ours.</summary>
    public Vector3 Normal { get; }

    /// <summary>The other body's velocity relative to ours, taken before the step solved the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>What a ray or a sweep hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;

    /// <summary>Surface normal at the hit, facing back towards the caster.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the (normalised) direction; 0 when the sweep started inside.</summary>
    public float Distance;

    public readonly SceneObject SceneObject => Collider.SceneObject;

    public readonly Transform Transform => Collider.SceneObject.Transform;

    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
