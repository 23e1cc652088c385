using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Packs a font size's glyphs into a grey-alpha atlas as wide as raylib's GenImageFontAtlas makes
/// it (its power-of-two estimate), but on shelves, tallest glyphs first, and only as tall as the
/// shelves reach. raylib lays every glyph out in rows of the full size plus padding, in an atlas
/// that is square or half as tall: the 56-pixel shadowed size got 1024x1024 for 374 rows of
/// glyphs, the 112-pixel one 2048x2048 for 690, and the empty rest was uploaded and kept by the
/// driver all the same. raylib also wrote a one-byte-a-texel copy first and then the two-byte one
/// while both were held; this writes the second alone. Each glyph's texels, and the empty padding
/// round them, are what raylib's atlas holds for it; only where the cell sits differs.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Extra empty rows under the last glyph's padding: bilinear filtering at the edge of
    /// a glyph quad may reach half a texel past it, and a texture wraps round by default.</summary>
    private const int Margin = 1;

    /// <summary>Packs <paramref name="count"/> <paramref name="glyphs"/> of <paramref name="size"/>
    /// pixels with <paramref name="padding"/> texels round each. Returns the atlas (freed with
    /// UnloadImage) and, in <paramref name="recs"/>, each glyph's cell (freed with MemFree, as
    /// UnloadFont does).</summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int size, int padding, out Rectangle* recs)
    {
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int width = RaylibWidth(glyphs, count, size, padding);
        int height = Place(glyphs, count, padding, width, recs) + Margin;
        var atlas = new Image
        {
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
            Data = Raylib.MemAlloc((uint)(width * height * 2)),
        };
        var pixels = new Span<byte>(atlas.Data, width * height * 2);

        // Empty texels are white and clear, as raylib's grey-to-grey-alpha conversion leaves them.
        for (int i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
        }

        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (recs[i].Width <= 0 || image.Data is null)
            {
                continue;
            }

            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    pixels[((((y0 + y) * width) + x0 + x) * 2) + 1] = source[(y * image.Width) + x];
                }
            }
        }

        return atlas;
    }

    /// <summary>raylib's atlas width for these glyphs: the power of two whose square holds their
    /// padded area with a fifth to spare.</summary>
    private static int RaylibWidth(GlyphInfo* glyphs, int count, int size, int padding)
    {
        int totalWidth = 0;
        for (int i = 0; i < count; i++)
        {
            totalWidth += glyphs[i].Image.Width + (2 * padding);
        }

        float totalArea = totalWidth * (size + (2 * padding)) * 1.2f;
        return (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(MathF.Sqrt(totalArea)) / MathF.Log(2f)));
    }

    /// <summary>Lays the glyphs out on shelves, tallest first (glyphs of one height in their own
    /// order), each shelf as tall as its first glyph, <paramref name="padding"/> texels round every
    /// glyph; returns the lowest texel row the last shelf takes. A glyph wider than the atlas, which
    /// raylib's estimate never gives, gets an empty cell.</summary>
    private static int Place(GlyphInfo* glyphs, int count, int padding, int width, Rectangle* recs)
    {
        var order = new int[count];
        var heights = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            heights[i] = i - (glyphs[i].Image.Height * count);
        }

        Array.Sort(heights, order);
        int x = 0, top = 0, shelf = 0;
        foreach (int i in order)
        {
            var image = glyphs[i].Image;
            int w = image.Width + (2 * padding), h = image.Height + (2 * padding);
            if (w > width)
            {
                recs[i] = default;
                continue;
            }

            if (x + w > width)
            {
                top += shelf;
                x = 0;
                shelf = 0;
            }

            shelf = Math.Max(shelf, h);
            recs[i] = new Rectangle(x + padding, top + padding, image.Width, image.Height);
            x += w;
        }

        return top + shelf;
    }
}
