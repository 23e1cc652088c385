using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Rendering;

/// <summary>
/// The city's façade textures. Each window texture is four bays wide and four floors tall, its
/// walls near white so a building's vertex colour gives the wall its colour; the city blocks map
/// one bay and one floor of the building onto one cell, floors counted up from the image's foot.
/// The shopfront is one ground floor four bays wide, its fascia along the top.
/// </summary>
internal sealed partial class Artwork
{
    private const int FacadeSize = 256;
    private const int Cell = FacadeSize / 4;

    private static readonly RColor Glass = new(62, 82, 104, 255);
    private static readonly RColor GlassLight = new(98, 124, 150, 255);
    private static readonly RColor Lit = new(236, 214, 150, 255);

    /// <summary>Punched windows with a frame, a cross bar and a sill.</summary>
    private static Image FacadeGrid()
    {
        var img = Noise(FacadeSize, new Vector3(0.93f, 0.92f, 0.9f), 0.07f, 31);
        for (int gy = 0; gy < 4; gy++)
        {
            for (int gx = 0; gx < 4; gx++)
            {
                int x = (gx * Cell) + 15, y = (gy * Cell) + 12;
                bool lit = Hash(gx, gy, 41) > 0.78f;
                Raylib.ImageDrawRectangle(ref img, x - 3, y - 3, 40, 40, new RColor(200, 200, 198, 255));
                Raylib.ImageDrawRectangle(ref img, x, y, 34, 34, lit ? Lit : Glass);
                Raylib.ImageDrawRectangle(ref img, x + 2, y + 2, 12, 12, lit ? new RColor(250, 232, 180, 255) : GlassLight);
                Raylib.ImageDrawRectangle(ref img, x + 16, y, 2, 34, new RColor(215, 215, 212, 255));
                Raylib.ImageDrawRectangle(ref img, x, y + 14, 34, 2, new RColor(215, 215, 212, 255));
                Raylib.ImageDrawRectangle(ref img, x - 5, y + 37, 44, 5, new RColor(252, 252, 250, 255));
            }
        }

        return img;
    }

    /// <summary>Two tall narrow windows a bay under a darker lintel: older town houses.</summary>
    private static Image FacadeTall()
    {
        var img = Noise(FacadeSize, new Vector3(0.94f, 0.92f, 0.89f), 0.09f, 33);
        for (int gy = 0; gy < 4; gy++)
        {
            for (int gx = 0; gx < 4; gx++)
            {
                for (int k = 0; k < 2; k++)
                {
                    int x = (gx * Cell) + 11 + (k * 26), y = (gy * Cell) + 10;
                    bool lit = Hash((gx * 2) + k, gy, 43) > 0.8f;
                    Raylib.ImageDrawRectangle(ref img, x - 2, y - 6, 20, 6, new RColor(175, 170, 165, 255));
                    Raylib.ImageDrawRectangle(ref img, x, y, 16, 44, lit ? Lit : Glass);
                    Raylib.ImageDrawRectangle(ref img, x + 2, y + 2, 5, 18, lit ? new RColor(250, 232, 180, 255) : GlassLight);
                    Raylib.ImageDrawRectangle(ref img, x, y + 20, 16, 2, new RColor(225, 222, 218, 255));
                    Raylib.ImageDrawRectangle(ref img, x - 2, y + 44, 20, 4, new RColor(250, 250, 248, 255));
                }
            }
        }

        return img;
    }

    /// <summary>A continuous glass band each floor with thin mullions: offices.</summary>
    private static Image FacadeBand()
    {
        var img = Noise(FacadeSize, new Vector3(0.9f, 0.9f, 0.9f), 0.05f, 35);
        for (int gy = 0; gy < 4; gy++)
        {
            int y = (gy * Cell) + 8;
            Raylib.ImageDrawRectangle(ref img, 0, y, FacadeSize, 38, new RColor(48, 70, 88, 255));
            for (int m = 0; m < 16; m++)
            {
                bool lit = Hash(m, gy, 45) > 0.82f;
                int x = m * 16;
                Raylib.ImageDrawRectangle(ref img, x + 2, y + 2, 13, 34, lit ? Lit : new RColor(70, 98, 120, 255));
                Raylib.ImageDrawRectangle(ref img, x + 3, y + 3, 5, 14, lit ? new RColor(250, 232, 180, 255) : new RColor(112, 140, 160, 255));
                Raylib.ImageDrawRectangle(ref img, x, y, 2, 38, new RColor(185, 188, 192, 255));
            }

            Raylib.ImageDrawRectangle(ref img, 0, y + 38, FacadeSize, 3, new RColor(240, 240, 240, 255));
        }

        return img;
    }

    /// <summary>A ground floor: fascia board over four display windows, a low stall riser under them.</summary>
    private static Image Shopfront()
    {
        var img = Noise(FacadeSize, new Vector3(0.92f, 0.91f, 0.9f), 0.06f, 37);
        Raylib.ImageDrawRectangle(ref img, 0, 14, FacadeSize, 40, new RColor(250, 250, 250, 255));
        Raylib.ImageDrawRectangle(ref img, 0, 50, FacadeSize, 4, new RColor(120, 120, 120, 255));
        for (int gx = 0; gx < 4; gx++)
        {
            int x = (gx * Cell) + 4;
            Raylib.ImageDrawRectangle(ref img, x, 62, Cell - 8, 170, new RColor(45, 47, 52, 255));
            Raylib.ImageDrawRectangle(ref img, x + 4, 66, Cell - 16, 162, Hash(gx, 0, 47) > 0.5f ? new RColor(86, 108, 128, 255) : new RColor(66, 88, 108, 255));
            Raylib.ImageDrawRectangle(ref img, x + 6, 70, 14, 60, new RColor(130, 152, 170, 255));
            Raylib.ImageDrawRectangle(ref img, x, 232, Cell - 8, 24, new RColor(120, 118, 115, 255));
        }

        return img;
    }
}
