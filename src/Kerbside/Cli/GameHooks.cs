using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Scenes;
using Kerbside.Game;

namespace Kerbside.Cli;

/// <summary>
/// Where the shell reaches into the game and the engine at start-up: the level and bus choice,
/// the autopilot, input scripts and scene files.
/// </summary>
internal static class GameHooks
{
    public static Assembly GameAssembly => typeof(Levels).Assembly;

    public static Assembly EngineAssembly => typeof(GameEngine).Assembly;

    /// <summary>The assemblies whose components scene files may name: the engine's and the game's.</summary>
    public static Assembly[] SceneAssemblies => [EngineAssembly, GameAssembly];

    /// <summary>The menu's level choice, as a level button makes it.</summary>
    public static bool TrySetLevel(int level)
    {
        Levels.levelnum = level;
        return true;
    }

    /// <summary>The chosen level, or 0 when none is.</summary>
    public static int GetLevel() => Levels.levelnum;

    /// <summary>The garage's choice, a garage index from 0, as the select button makes it.</summary>
    public static bool TrySetBus(int garageIndex)
    {
        RotateBus.selectedCar = garageIndex;
        return true;
    }

    /// <summary>The game's autopilot as the run's input, or null when the game has none.</summary>
    public static IInputSource? CreateAutopilot(GameEngine engine)
    {
        var create = GameAssembly.GetType("Kerbside.Game.Platform.Autopilot")
            ?.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, [typeof(GameEngine)]);
        return create?.Invoke(null, [engine]) as IInputSource;
    }

    /// <summary>Parses an input script; <paramref name="source"/> replays it when
    /// <paramref name="errors"/> is empty. Always true: the parser is part of the engine.</summary>
    public static bool TryParseInputScript(string text, out IInputSource? source, out List<string> errors)
    {
        source = null;
        errors = [];
        try
        {
            source = new ScriptedInputSource(InputScript.Parse(text));
        }
        catch (InputScriptException e)
        {
            errors.AddRange(e.Errors);
        }

        return true;
    }

    /// <summary>A scene source reading the scene files in <paramref name="folder"/>.</summary>
    public static ISceneSource? CreateSceneFileSource(string folder, DebugLog log) => new SceneFileSource(folder, SceneAssemblies);

    /// <summary>Checks every scene file: <paramref name="problems"/> fail the check,
    /// <paramref name="notes"/> (unwired fields) only inform.</summary>
    public static bool TryValidateScenes(string folder, DebugLog log, out List<string> problems, out List<string> notes)
    {
        var report = SceneFileSource.Validate(folder, SceneAssemblies);
        problems = [.. report.Problems.Select(p => p.ToString())];
        notes = [.. report.Unwired.Select(u => "unwired: " + u)];
        return true;
    }
}
