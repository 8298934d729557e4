/*
 * Reads and writes one node property picked by a tag, so that a tween can be described by a node
 * and an enum value. The extension methods such as DoMoveX and DoScale hand such a tag to the
 * tween manager along with the end value. Tags split into two kinds, numbers and vectors, and each
 * kind has its own getter and setter; a tag passed to the wrong pair throws. No state is kept
 * here: every call goes straight to the node.
 */
using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Tweening;

/// <summary>The node properties the node tweens drive directly, so a node tween needs no getter and setter closures.</summary>
internal enum NodeProperty
{
    /// <summary>
    /// The zero value, so an unset field holds it; all four accessors throw on it.
    /// </summary>
    None,
    WorldPosition,
    WorldX,
    WorldY,
    LocalPosition,
    LocalX,
    LocalY,
    LocalScale,
    WorldRotation,
    LocalRotation,
    Alpha,
}

internal static class NodeProperties
{
    public static float GetFloat(Node node, NodeProperty property) => property switch
    {
        NodeProperty.WorldX => node.WorldPosition.X,
        NodeProperty.WorldY => node.WorldPosition.Y,
        NodeProperty.LocalX => node.LocalPosition.X,
        NodeProperty.LocalY => node.LocalPosition.Y,
        NodeProperty.WorldRotation => node.WorldRotation,
        NodeProperty.LocalRotation => node.LocalRotation,
        NodeProperty.Alpha => node.Alpha,
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "Not a number property of a node."),
    };

    /// <summary>
    /// Must accept the same tags as GetFloat. The catch-all arms let a tag missing from one of them
    /// compile, and it then throws only at run time.
    /// </summary>
    public static void SetFloat(Node node, NodeProperty property, float value)
    {
        switch (property)
        {
            case NodeProperty.WorldX:
                // Y is read again at each write, so X and Y tweens can run together: value 5 on a
                // node at (3, 7) gives (5, 7).
                node.WorldPosition = new Vector2(value, node.WorldPosition.Y);
                break;
            case NodeProperty.WorldY:
                node.WorldPosition = new Vector2(node.WorldPosition.X, value);
                break;
            case NodeProperty.LocalX:
                node.LocalPosition = node.LocalPosition with { X = value };
                break;
            case NodeProperty.LocalY:
                node.LocalPosition = node.LocalPosition with { Y = value };
                break;
            case NodeProperty.WorldRotation:
                // Passed on without wrapping, so a turn from 0 to −360 is not shortened here.
                node.WorldRotation = value;
                break;
            case NodeProperty.LocalRotation:
                node.LocalRotation = value;
                break;
            case NodeProperty.Alpha:
                node.Alpha = value;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(property), property, "Not a number property of a node.");
        }
    }

    public static Vector2 GetVector(Node node, NodeProperty property) => property switch
    {
        NodeProperty.WorldPosition => node.WorldPosition,
        NodeProperty.LocalPosition => node.LocalPosition,
        NodeProperty.LocalScale => node.LocalScale,
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "Not a vector property of a node."),
    };

    /// <summary>
    /// Replaces both axes, so it overwrites what a single-axis tween of the same position wrote
    /// before it.
    /// </summary>
    public static void SetVector(Node node, NodeProperty property, Vector2 value)
    {
        switch (property)
        {
            case NodeProperty.WorldPosition:
                node.WorldPosition = value;
                break;
            case NodeProperty.LocalPosition:
                node.LocalPosition = value;
                break;
            case NodeProperty.LocalScale:
                node.LocalScale = value;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(property), property, "Not a vector property of a node.");
        }
    }
}
