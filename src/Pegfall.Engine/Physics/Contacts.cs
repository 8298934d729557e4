using System.Numerics;

namespace Pegfall.Engine.Physics;

/// <summary>What one side of a contact sees: itself, the other collider, and the touch when it began.</summary>
public readonly struct ContactInfo
{
    internal ContactInfo(Collider collider, Collider other, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider receiving the event.</summary>
    public Collider Collider { get; }

    public Collider Other { get; }

    /// <summary>A world point of the touch (zero for contact ends).</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from <see cref="Collider"/> towards <see cref="Other"/> (zero for contact ends).</summary>
    public Vector2 Normal { get; }

    /// <summary>This side's velocity minus the other's at the touch, before the bounce was solved.</summary>
    public Vector2 RelativeVelocity { get; }
}

/// <summary>
/// A component that hears about the contacts of the colliders on its node (or, for a body's own node, of the
/// body's colliders). Called right after <see cref="PhysicsWorld.Step"/>, never inside it, so a handler may move,
/// disable or destroy bodies.
/// </summary>
public interface IContactListener
{
    /// <summary>Two solid colliders started touching.</summary>
    void OnContactBegin(ContactInfo contact);

    /// <summary>They stopped touching (also when one of them was disabled or removed).</summary>
    void OnContactEnd(ContactInfo contact) { }
}

/// <summary>Like <see cref="IContactListener"/> for overlaps where at least one collider is a trigger.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other) { }
}
