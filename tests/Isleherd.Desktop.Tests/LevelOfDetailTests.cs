/*
 * Checks which level of detail SceneRenderer.DetailFor picks for a mesh from its world matrix and
 * the pixels one metre covers. PixelsPerMetre turns a distance into that scale, so no camera or
 * window is needed. One test walks through model parts at several distances, and the other covers
 * meshes and settings that must stay at full detail.
 */
using System.Numerics;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes.Models;

namespace Isleherd.Desktop.Tests;

public class LevelOfDetailTests
{
    // The default camera: 45 degrees of view on 720 pixels, about 20 m from the herd.
    private static float PixelsPerMetre(float distance) => 720f / (2f * MathF.Tan(22.5f * MathF.PI / 180f)) / distance;

    /// <summary>
    /// At 20 m a metre covers about 43 pixels, so the 0.09 m eye is about 4 pixels high and becomes
    /// a dot. At 150 m it is about half a pixel and is hidden, while the far larger barrel is still
    /// drawn coarsely.
    /// </summary>
    [Theory]
    [InlineData("eye", 0.07f, 0.09f, 0.05f, 20f, "Dot")]
    [InlineData("eye", 0.07f, 0.09f, 0.05f, 8f, "Reduced")]
    [InlineData("leg", 0.17f, 0.48f, 0.17f, 12f, "Full")]
    [InlineData("leg", 0.17f, 0.48f, 0.17f, 20f, "Reduced")]
    [InlineData("horn", 0.1f, 0.2f, 0.1f, 20f, "Coarse")]
    [InlineData("ear", 0.22f, 0.08f, 0.14f, 20f, "Reduced")]
    [InlineData("barrel", 0.72f, 0.62f, 1.3f, 20f, "Full")]
    [InlineData("leg", 0.17f, 0.48f, 0.17f, 45f, "Coarse")]
    [InlineData("barrel", 0.72f, 0.62f, 1.3f, 80f, "Reduced")]
    [InlineData("barrel", 0.72f, 0.62f, 1.3f, 150f, "Coarse")]
    [InlineData("eye", 0.07f, 0.09f, 0.05f, 150f, "Hidden")]
    public void Parts_are_simplified_only_where_they_are_a_few_pixels_wide(string part, float x, float y, float z, float distance, string expected)
    {
        // Names not listed here, the leg and the ear, use the cylinder.
        var mesh = part == "barrel" ? ModelMeshes.SoftBox : part == "horn" ? ModelMeshes.Cone : part == "eye" ? ModelMeshes.SmallSphere : ModelMeshes.Cylinder;
        // The translation is the same in each case; the distance enters only through
        // PixelsPerMetre.
        var world = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0f) * Matrix4x4.CreateTranslation(3, 1, 40);
        // Levels are compared by name, so renaming one means changing the expected strings.
        Assert.Equal(expected, SceneRenderer.DetailFor(mesh, world, PixelsPerMetre(distance), new RenderSettings()).ToString());
    }

    [Fact]
    public void Meshes_that_cannot_get_cheaper_as_a_box_keep_their_shape()
    {
        var far = PixelsPerMetre(60f);
        // At 60 m this scale makes a unit mesh about 3 pixels wide, small enough to tempt
        // simplification.
        var small = Matrix4x4.CreateScale(0.2f);
        // A box is already twelve triangles; a vertex-coloured mesh would lose its colours.
        Assert.Equal("Full", SceneRenderer.DetailFor(Meshes.Box(Vector3.One), small, far, new RenderSettings()).ToString());
        Assert.Equal("Full", SceneRenderer.DetailFor(Meshes.SoftDisc(1f, 16), small, far, new RenderSettings()).ToString());
        // No width falls below zero, so zero thresholds turn simplification off.
        Assert.Equal("Full", SceneRenderer.DetailFor(ModelMeshes.Cylinder, small, far, new RenderSettings { CoarseBelowPixels = 0f, ReduceBelowPixels = 0f, SpeckBelowPixels = 0f }).ToString());
    }
}
