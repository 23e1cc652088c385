#pragma warning disable CA2211 // the chosen level is a process-wide value by design
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The menu's level choice. The menu routines live in menu/Levels.cs.</summary>
public partial class Levels : Script
{
    /// <summary>The chosen level, 1 to 20; 0 until one is chosen. Lives for the process and is
    /// never stored. Written by the level buttons and by Next; read by the driving scene.</summary>
    public static int levelnum;
}
