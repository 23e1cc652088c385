using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Packs a font size's glyphs into a grey-alpha atlas exactly where raylib's GenImageFontAtlas
/// puts them (its basic packer: left to right in rows of the size plus padding, in an atlas as
/// wide as its power-of-two estimate), but only as tall as those rows reach. raylib makes the
/// atlas square or half as tall, so the 56-pixel shadowed size got 1024x1024 for rows that end
/// at 568 and the 112-pixel one 2048x2048 for rows that end at 986; the empty half was uploaded
/// and kept by the driver all the same. It also wrote a one-byte-a-texel copy first and then the
/// two-byte one while both were held (3 MB for the 56-pixel size); this writes the second alone.
/// Glyph cells, and so every texel text samples, are raylib's own.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Extra empty rows under the last glyph's padding: bilinear filtering at the edge of
    /// a glyph quad may reach half a texel past it, and a texture wraps round by default.</summary>
    private const int Margin = 1;

    /// <summary>Packs <paramref name="count"/> <paramref name="glyphs"/> of <paramref name="size"/>
    /// pixels with <paramref name="padding"/> texels round each. Returns the atlas (freed with
    /// UnloadImage) and, in <paramref name="recs"/>, each glyph's cell (freed with MemFree, as
    /// UnloadFont does); a glyph that does not fit, as in raylib, gets an empty cell.</summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int size, int padding, out Rectangle* recs)
    {
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var (width, cap) = RaylibSize(glyphs, count, size, padding);
        int bottom = Place(glyphs, count, size, padding, width, cap, recs);
        int height = Math.Min(cap, bottom + padding + Margin);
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

    /// <summary>raylib's atlas width and height for these glyphs: a power of two whose square
    /// holds their padded area with a fifth to spare, or half as tall when half is enough.</summary>
    private static (int Width, int Height) RaylibSize(GlyphInfo* glyphs, int count, int size, int padding)
    {
        int totalWidth = 0;
        for (int i = 0; i < count; i++)
        {
            totalWidth += glyphs[i].Image.Width + (2 * padding);
        }

        float totalArea = totalWidth * (size + (2 * padding)) * 1.2f;
        int imageSize = (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(MathF.Sqrt(totalArea)) / MathF.Log(2f)));
        return totalArea < (imageSize * imageSize) / 2 ? (imageSize, imageSize / 2) : (imageSize, imageSize);
    }

    /// <summary>Lays the glyphs out in rows as raylib's basic packer does, within its
    /// <paramref name="cap"/>; returns the lowest texel row a glyph reaches.</summary>
    private static int Place(GlyphInfo* glyphs, int count, int size, int padding, int width, int cap, Rectangle* recs)
    {
        int offsetX = padding, offsetY = padding, bottom = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (offsetX >= width - image.Width - (2 * padding))
            {
                offsetX = padding;
                offsetY += size + (2 * padding);
                if (offsetY > cap - size - padding)
                {
                    for (int j = i; j < count; j++)
                    {
                        recs[j] = default;
                    }

                    break;
                }
            }

            recs[i] = new Rectangle(offsetX, offsetY, image.Width, image.Height);
            bottom = Math.Max(bottom, offsetY + image.Height);
            offsetX += image.Width + (2 * padding);
        }

        return bottom;
    }
}
