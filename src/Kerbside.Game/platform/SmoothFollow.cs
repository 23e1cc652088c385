using Kerbside.Engine.Core;

namespace Kerbside.Game.Platform;

/// <summary>A standard follow camera: keeps its object looking at the first active bus.</summary>
public sealed class SmoothFollow : Script
{
    public float Distance { get; set; } = 10f;

    public float Height { get; set; } = 5f;
}
