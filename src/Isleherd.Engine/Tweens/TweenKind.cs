/*
 * Chooses which start, end and target fields a tween body uses.
 */
namespace Isleherd.Engine;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    LocalAxis,
    Rotation,
    LocalRotation,
    LookAt,
    Scale,
    Float,
    Property,
}
