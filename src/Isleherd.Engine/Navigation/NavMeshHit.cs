using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>The result of a nearest-point query on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh.</summary>
    public Vector3 Position;

    /// <summary>Distance from the queried point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>Whether a point was found within the search distance.</summary>
    public bool Hit;

    /// <summary>Index of the mesh polygon holding the point, -1 when nothing was found.</summary>
    public int Polygon;
}
