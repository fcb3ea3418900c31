/*
 * Loads a regular and a bold interface font and remembers which of them it has to free. Load walks
 * a list of paths and takes the first file that yields a texture, falling back to Raylib's default
 * font. The textures live on the graphics card, so the Raylib window must be open both when this
 * is constructed and when it is disposed.
 */
using Raylib_cs;

namespace Isleherd.Desktop.Rendering;

/// <summary>The interface's TrueType fonts: DejaVu Sans from the system where present, Raylib's built-in font otherwise.</summary>
internal sealed class Fonts : IDisposable
{
    private const int BaseSize = 64;
    private static readonly string[] RegularPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf"];
    private static readonly string[] BoldPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"];
    private readonly bool _ownsRegular, _ownsBold;

    public Fonts()
    {
        (Regular, _ownsRegular) = Load(RegularPaths);
        (Bold, _ownsBold) = Load(BoldPaths);
        // With only the regular file present, bold text uses it too; _ownsBold stays false, so
        // Dispose frees that shared font once.
        if (!_ownsBold && _ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsTrueType => _ownsRegular;

    private static (Font, bool) Load(string[] paths)
    {
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0) continue;
            // Trilinear filtering blends between mipmap levels, so the levels have to exist first.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return (font, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>Printable ASCII and Latin-1, Turkish letters, and a few symbols the game shows.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // The Turkish ç, ö and ü are already in the Latin-1 range above.
        list.AddRange("ğĞıİşŞ€…•×✓".Select(ch => (int)ch));
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
