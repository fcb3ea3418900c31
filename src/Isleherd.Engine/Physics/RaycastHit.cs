using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>Where a ray first met a volume.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
