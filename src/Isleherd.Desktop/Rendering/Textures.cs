/*
 * Paints small images on the CPU, uploads them as textures and keeps them until Dispose. The white
 * and soft-dot textures are made at construction, while patterns are painted the first time Get
 * meets a name and colour. The constructor and Get upload to the GPU, so both need Raylib's window
 * to be open.
 */
using Raylib_cs;
using EngineColor = Isleherd.Engine.Color;

namespace Isleherd.Desktop.Rendering;

/// <summary>Textures the renderer makes itself: plain white, a soft dot for particles, and named patterns such as cow spots.</summary>
internal sealed class Textures : IDisposable
{
    private readonly Dictionary<(string, EngineColor), Texture2D> _named = new();

    public Textures()
    {
        // One white texel multiplies to no change, so untextured materials go through the same
        // shader.
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.2f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        SoftDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
    }

    public Texture2D White { get; }
    public Texture2D SoftDot { get; }

    /// <summary>
    /// Runs for every textured draw, so repeats must hit the cache. An unknown name yields plain
    /// white, cached likewise.
    /// </summary>
    public Texture2D Get(string name, EngineColor second)
    {
        if (_named.TryGetValue((name, second), out var t)) return t;
        var img = name switch
        {
            "CowSpots" => Spots(second, 11),
            "Stripes" => Stripes(second),
            _ => Raylib.GenImageColor(4, 4, Raylib_cs.Color.White),
        };
        t = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
        _named[(name, second)] = t;
        return t;
    }

    /// <summary>Irregular round patches on white, each made of a few overlapping circles, wrapping at the edges.</summary>
    private static Image Spots(EngineColor spot, int seed)
    {
        const int size = 128;
        var img = Raylib.GenImageColor(size, size, Raylib_cs.Color.White);
        // The fixed seed paints the same spots on every run.
        var rnd = new Random(seed);
        var c = SceneRenderer.ToRl(spot.WithAlpha(1f));
        for (var i = 0; i < 9; i++)
        {
            var cx = rnd.Next(size); var cy = rnd.Next(size);
            var r = 8 + rnd.Next(12);
            for (var k = 0; k < 4; k++)
            {
                var x = cx + rnd.Next(-r, r); var y = cy + rnd.Next(-r / 2, r / 2);
                var rr = r / 2 + rnd.Next(r / 2 + 1);
                // Draws nine copies, one tile apart, so the pattern repeats without a seam: a
                // circle at x = 120 with radius 10 spills past 128, and its copy at -8 fills the
                // left edge.
                for (var wx = -1; wx <= 1; wx++)
                for (var wy = -1; wy <= 1; wy++)
                    Raylib.ImageDrawCircle(ref img, x + wx * size, y + wy * size, rr, c);
            }
        }
        return img;
    }

    private static Image Stripes(EngineColor stripe)
    {
        var img = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        var c = SceneRenderer.ToRl(stripe.WithAlpha(1f));
        // Eight rows of colour, then eight of white; 64 is a multiple of 16, so the stripes also
        // tile.
        for (var y = 0; y < 64; y += 16) Raylib.ImageDrawRectangle(ref img, 0, y, 64, 8, c);
        return img;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(SoftDot);
        foreach (var t in _named.Values) Raylib.UnloadTexture(t);
        _named.Clear();
    }
}
