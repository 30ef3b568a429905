using System.Numerics;
using DoughDash.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>The interface font, loaded once at a large size with mipmaps and drawn scaled down.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const string ShippedPath = "fonts/DejaVuSans-Bold.ttf";
    private const string SystemFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int LoadSize = 96;
    /// <summary>Extra space between letters, as a part of the font size.</summary>
    private const float Spacing = 0.02f;

    private readonly bool _owned;
    private byte[] _utf8 = new byte[256];

    public UiFont(string contentDirectory)
    {
        var path = Find(contentDirectory);
        if (path is not null)
        {
            // Printable ASCII and Latin-1, plus the few symbols the interface uses.
            var codepoints = new List<int>();
            for (var c = 32; c < 127; c++) codepoints.Add(c);
            for (var c = 160; c < 256; c++) codepoints.Add(c);
            codepoints.AddRange(['×', '…', '–', '€', '★', '✓']);
            Font = RL.LoadFontEx(path, LoadSize, codepoints.ToArray(), codepoints.Count);
            _owned = RL.IsFontValid(Font) && Font.Texture.Id != RL.GetFontDefault().Texture.Id;
        }
        if (!_owned)
        {
            Log.Warning($"no font found under {Path.Combine(contentDirectory, "fonts")}; using the built-in pixel font");
            Font = RL.GetFontDefault();
            return;
        }
        var texture = Font.Texture;
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = Font;
        font.Texture = texture;
        Font = font;
        WhiteTexel = FindWhiteTexel(texture);
    }

    /// <summary>
    /// A fully white texel of the atlas (the loader leaves a 3×3 white square in its bottom right corner), or null
    /// where there is none. Shapes drawn from it share the text's texture, so the whole interface goes to the
    /// driver in one draw instead of one per switch between text and shapes: a CPU renderer pays for each.
    /// </summary>
    public Rectangle? WhiteTexel { get; }

    private static Rectangle? FindWhiteTexel(Texture2D texture)
    {
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            if (image.Width < 3 || image.Height < 3) return null;
            // The centre of the square, so filtering between texels still reads white.
            for (var y = image.Height - 3; y < image.Height; y++)
                for (var x = image.Width - 3; x < image.Width; x++)
                    if (RL.GetImageColor(image, x, y) is not { R: 255, G: 255, B: 255, A: 255 }) return null;
            return new Rectangle(image.Width - 2, image.Height - 2, 1, 1);
        }
        finally { RL.UnloadImage(image); }
    }

    public Font Font { get; }

    /// <summary>Width in pixels of <paramref name="text"/> at a font height of <paramref name="size"/> pixels.</summary>
    public float Measure(string text, float size)
    {
        fixed (byte* utf8 = Encode(text)) return RL.MeasureTextEx(Font, (sbyte*)utf8, size, size * Spacing).X;
    }

    public void Draw(string text, Vector2 topLeft, float size, float rotationDegrees, Color color)
    {
        fixed (byte* utf8 = Encode(text)) RL.DrawTextPro(Font, (sbyte*)utf8, topLeft, Vector2.Zero, rotationDegrees, size, size * Spacing, color);
    }

    /// <summary>Width of text held in a reused character buffer (a developer overlay formats its lines there).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        fixed (byte* utf8 = Encode(text)) return RL.MeasureTextEx(Font, (sbyte*)utf8, size, size * Spacing).X;
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        fixed (byte* utf8 = Encode(text)) RL.DrawTextPro(Font, (sbyte*)utf8, topLeft, Vector2.Zero, 0f, size, size * Spacing, color);
    }

    /// <summary>The text as zero-terminated UTF-8 in a reused buffer, so drawing text every frame allocates nothing.</summary>
    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var length = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8;
    }

    private static string? Find(string contentDirectory)
    {
        var shipped = Path.Combine(contentDirectory, ShippedPath);
        if (File.Exists(shipped)) return shipped;
        var fonts = Path.Combine(contentDirectory, "fonts");
        if (Directory.Exists(fonts))
            foreach (var file in Directory.EnumerateFiles(fonts, "*.ttf")) return file;
        return File.Exists(SystemFallback) ? SystemFallback : null;
    }

    public void Dispose()
    {
        // Shapes drawn after this must not read a freed atlas: hand them raylib's own white texture back.
        if (RL.GetShapesTexture().Id == Font.Texture.Id)
            RL.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        if (_owned) RL.UnloadFont(Font);
    }
}
