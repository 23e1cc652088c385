namespace Kerbside.Game;

/// <summary>What the fail panel says about why the level was lost.</summary>
public static class FailReasons
{
    public const string TimeUp = "Time is up";
    public const string SecondCrash = "Second crash";
    public const string Car = "You hit a car";

    /// <summary>A crash volume that names nothing more particular.</summary>
    public const string Crashed = "Crashed";
}
