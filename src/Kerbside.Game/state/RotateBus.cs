#pragma warning disable CA2211 // the selected bus is a process-wide value by design
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The garage's bus choice. The garage routines live in menu/RotateBus.cs.</summary>
public partial class RotateBus : Script
{
    /// <summary>Garage index of the selected bus, 0 to 4; 0 at process start. Never stored.</summary>
    public static int selectedCar;
}
