using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Scenes;
using Kerbside.Game;

namespace Kerbside.Cli;

/// <summary>
/// Where the shell reaches into the game and the engine at start-up: the level and bus choice,
/// input scripts and scene files.
/// </summary>
internal static class GameHooks
{
    public static Assembly GameAssembly => typeof(Levels).Assembly;

    public static Assembly EngineAssembly => typeof(GameEngine).Assembly;

    /// <summary>The assemblies whose components scene files may name: the engine's and the game's.</summary>
    public static Assembly[] SceneAssemblies => [EngineAssembly, GameAssembly];

    /// <summary>The menu's level choice, as a level button makes it.</summary>
    public static void SetLevel(int level) => Levels.levelnum = level;

    /// <summary>The chosen level, or 0 when none is.</summary>
    public static int GetLevel() => Levels.levelnum;

    /// <summary>The bus chosen, a garage index from 0.</summary>
    public static int GetBus() => RotateBus.selectedCar;

    /// <summary>The garage's choice, a garage index from 0, as the select button makes it.</summary>
    public static void SetBus(int garageIndex) => RotateBus.selectedCar = garageIndex;

    /// <summary>The icon reminders are shown with on the desktop.</summary>
    public static void SetNotificationIcon(string? path) => Kerbside.Game.Platform.NotifySend.ApplicationIcon = path;

    /// <summary>Parses an input script: every faulty line when it has any, else none and
    /// <paramref name="source"/> replays it.</summary>
    public static IReadOnlyList<string> ParseInputScript(TextReader text, out IInputSource? source)
    {
        source = null;
        try
        {
            source = new ScriptedInputSource(InputScript.Parse(text));
            return [];
        }
        catch (InputScriptException e)
        {
            return e.Errors;
        }
    }

    /// <summary>Tells the player, on screen, when the save is read-only or a save failed; the
    /// notice object is kept across scene loads.</summary>
    public static void ShowSaveNotices(Scene scene) => Kerbside.Game.Platform.SaveNotice.Obtain(scene);

    /// <summary>Applies the stored settings and registers the voice captions; once per run.</summary>
    public static void LoadSettings(GameEngine engine)
    {
        Kerbside.Game.Settings.PlayerSettings.Load(engine);
        Kerbside.Game.Settings.VoiceCaptions.Attach(engine);
    }

    /// <summary>The stored window mode, size and vsync, read without an engine.</summary>
    public static (WindowMode Mode, int Width, int Height, bool VSync) StoredWindow(Kerbside.Engine.Storage.IPreferences prefs) =>
        Kerbside.Game.Settings.PlayerSettings.StoredWindow(prefs);

    /// <summary>Stores and applies one setting by its key after "kerbside.settings.".</summary>
    public static void SetSetting(GameEngine engine, string key, int value) =>
        Kerbside.Game.Settings.PlayerSettings.Set(engine, Kerbside.Game.Settings.PlayerSettings.Find(key), value);

    /// <summary>A scene source reading the scene files in <paramref name="folder"/>.</summary>
    public static ISceneSource CreateSceneFileSource(string folder) => new SceneFileSource(folder, SceneAssemblies);

    /// <summary>A scene source reading the scene files in <paramref name="folder"/>, keeping what it
    /// prepared in <paramref name="cacheFolder"/> for the next start.</summary>
    public static ISceneSource CreateSceneFileSource(string folder, string cacheFolder, Kerbside.Engine.Diagnostics.DebugLog log) =>
        new SceneFileSource(folder, SceneAssemblies, new PreparedSceneCache(cacheFolder, log));

    /// <summary>Checks every scene file: problems fail the check, notes (unwired fields) only inform.</summary>
    public static (List<string> Problems, List<string> Notes) ValidateScenes(string folder, string soundsFolder)
    {
        var report = SceneFileSource.Validate(folder, SceneAssemblies, [Desktop.GameSession.MainScene, Desktop.GameSession.GameplayScene], new ShellAssets(soundsFolder));
        return ([.. report.Problems.Select(p => p.ToString())], [.. report.Unwired.Select(u => "unwired: " + u)]);
    }
}
