using System.Numerics;

namespace Kerbside.Game.Platform;

/// <summary>Small pieces shared by the follow cameras.</summary>
internal static class CameraMath
{
    private const float ToDeg = 180f / MathF.PI;

    /// <summary>The rotation whose +Z points along <paramref name="direction"/>, with no roll.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        float length = direction.Length();
        if (length < 1e-5f)
        {
            return Quaternion.Identity;
        }

        var d = direction / length;
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Heading of a direction in degrees; positive turns +Z towards +X.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * ToDeg;

    /// <summary>Fraction of the way to close per frame for a frame-rate independent follow.</summary>
    public static float Follow(float sharpness, float seconds) => 1f - MathF.Exp(-sharpness * seconds);

    /// <summary>Shortest signed difference from one angle to another, in degrees (−180..180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
