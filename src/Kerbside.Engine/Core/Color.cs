/*
 * Holds colour channels as floats and converts them to and from bytes. Parsed hex text and raw
 * bytes both go through FromBytes, and construction does not clamp; only the byte properties do.
 */
namespace Kerbside.Engine.Core;

/// <summary>A linear RGBA colour with channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);

    /// <summary>From 8-bit channels, each divided by 255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves every channel at zero, alpha included, so the result is not Black.
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Six digits carry no alpha, so shift them up and append full opacity: #102030 becomes
            // 0x102030FF.
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Clamping before the cast saturates out-of-range channels: 1.2 scales to 306 and yields 255.
    /// </summary>
    public byte R8 => (byte)Math.Clamp(MathF.Round(R * 255f), 0f, 255f);

    public byte G8 => (byte)Math.Clamp(MathF.Round(G * 255f), 0f, 255f);

    public byte B8 => (byte)Math.Clamp(MathF.Round(B * 255f), 0f, 255f);

    public byte A8 => (byte)Math.Clamp(MathF.Round(A * 255f), 0f, 255f);
}
