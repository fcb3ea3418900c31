using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;

namespace Isleherd.Game;

/// <summary>
/// Where the herdsman stands to use the farm's walk-in places (the farmyard, the bell spot, the tank's
/// loading spot, the market's selling spot) and where he stands clear of them again, since each acts
/// only on walking in. The builders make the places with these sizes, the autopilot walks by them, and
/// the tests check them against the volumes as built.
/// </summary>
public static class FarmPlaces
{
    /// <summary>The bell spot's trigger radius.</summary>
    public const float BellSpotRadius = 1.1f;
    /// <summary>Within this flat distance of the bell spot's middle the herdsman stands on it; from this one on his body is clear of it, so that walking back rings again.</summary>
    public const float OnBellSpot = 1.5f, ClearOfBellSpot = 2.2f;
    private const float OffBellSpot = 4f;

    /// <summary>Within this flat distance of the tank's loading spot he stands in it; from this one on he is clear of it.</summary>
    public const float OnTankSpot = 1.5f, ClearOfTankSpot = 3.5f;

    // Past the farmyard's edge, and its half width when it has no box.
    private const float PastFarmyard = 3f, FarmyardHalfWidth = 8f;

    // Round the stall: this far to its side and in front of its middle, where the selling spot can be
    // walked to straight; a herdsman this much in front already (a cosine) walks there at once.
    private const float StallSide = 3.4f, StallFront = 2.5f, FacingTheSpot = 0.8f;

    /// <summary>A point off the bell spot, from which walking back onto it rings again: towards the farmyard, since the farm's shore runs close past the spot's other side.</summary>
    public static Vector3 OffTheBellSpot(Vector3 spot) => spot + new Vector3(0f, 0f, OffBellSpot);

    /// <summary>A point clear of the tank's loading spot, back towards the middle of the farm.</summary>
    public static Vector3 OffTheTankSpot(Vector3 spot) => spot + new Vector3(0, 0, -ClearOfTankSpot - 1f);

    /// <summary>A point past the farmyard's edge on the islands' side, from which walking in hands a herd over again.</summary>
    public static Vector3 OutsideTheFarmyard(GameObject yard)
    {
        var box = yard.GetComponent<BoxCollider>();
        var half = box == null ? FarmyardHalfWidth : box.Size.X / 2f;
        return yard.Transform.Position + new Vector3(half + PastFarmyard, 0f, 0f);
    }

    /// <summary>
    /// Where a herdsman at <paramref name="from"/> walks next on a straight way to the selling spot
    /// <paramref name="spot"/> (a child of its stall): the spot itself from in front of the stall, else first
    /// round the nearer side of the stall.
    /// </summary>
    public static Vector3 TowardsTheSellingSpot(Transform spot, Vector3 from)
    {
        var stall = spot.Parent;
        if (stall == null) return spot.Position;
        var front = spot.Position - stall.Position;
        front.Y = 0;
        if (front.LengthSquared() < 1e-4f) return spot.Position;
        front = Vector3.Normalize(front);
        var rel = from - stall.Position;
        rel.Y = 0;
        if (Vector3.Dot(rel, front) >= FacingTheSpot) return spot.Position;
        var side = Vector3.Cross(Vector3.UnitY, front);
        if (Vector3.Dot(rel, side) < 0) side = -side;
        return stall.Position + side * StallSide + front * StallFront;
    }
}
