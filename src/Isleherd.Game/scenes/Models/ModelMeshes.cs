/*
 * Builds shapes of about unit size once, in static initialisers, and leaves real dimensions to
 * each part's local scale, so changing a shape here resizes every model using it.
 */
using System.Numerics;
using Isleherd.Engine.Rendering;

namespace Isleherd.Game.Scenes.Models;

/// <summary>The few meshes every model is made of, built once and shared (never changed after).</summary>
public static class ModelMeshes
{
    /// <summary>
    /// Corner radius 1 lets Nature.Island pass its tile radius as the X and Z scale, matching
    /// HexCentre's spacing.
    /// </summary>
    public static readonly MeshData Tile = Meshes.HexPrism(1f, 0.3f, 0.09f);
    /// <summary>
    /// Scaled by 1.6, its corners reach 1.552, just inside the top's 1.6.
    /// </summary>
    public static readonly MeshData TileBase = Meshes.HexPrism(0.97f, 1.6f, 0.0f);
    public static readonly MeshData Box = Meshes.Box(Vector3.One);
    public static readonly MeshData SoftBox = Meshes.Box(Vector3.One, 0.12f);
    /// <summary>
    /// Radius 0.5 makes X and Z scale a diameter: the flute's 0.04 is its width.
    /// </summary>
    public static readonly MeshData Cylinder = Meshes.Cylinder(0.5f, 1f, 8);
    public static readonly MeshData Cylinder12 = Meshes.Cylinder(0.5f, 1f, 12);
    public static readonly MeshData Sphere = Meshes.Sphere(0.5f, 10, 6);
    /// <summary>For eyes, nostrils and petals, where facets cannot be seen.</summary>
    public static readonly MeshData SmallSphere = Meshes.Sphere(0.5f, 6, 4);
    public static readonly MeshData Capsule = Meshes.Capsule(0.5f, 2f, 8, 6);
    public static readonly MeshData Cone = Meshes.Cone(0.5f, 1f, 8);
    public static readonly MeshData Pyramid = Meshes.Cone(0.5f, 1f, 4);
    public static readonly MeshData Trunk = Meshes.Frustum(0.5f, 0.35f, 1f, 6);
    public static readonly MeshData Bottle = Meshes.Frustum(0.5f, 0.42f, 1f, 8);
    public static readonly MeshData Coin = Meshes.Cylinder(0.5f, 1f, 10);
    /// <summary>
    /// Nature.SetEaten sets blend shape 0 per renderer, so patches sharing this mesh are eaten
    /// separately.
    /// </summary>
    public static readonly MeshData Grass = Meshes.GrassTuft(0.45f, 8, 0.42f);
}
