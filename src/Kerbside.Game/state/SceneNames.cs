namespace Kerbside.Game.State;

/// <summary>The two scenes, loaded by these names.</summary>
public static class SceneNames
{
    /// <summary>Splash, menu, level selection, garage.</summary>
    public const string Main = "Main";

    /// <summary>The driving scene, turned into the chosen level at start-up.</summary>
    public const string Gameplay = "gameplay";
}
