using System.Collections;
using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;

namespace Kerbside.Cli;

/// <summary>
/// The few places where the shell reaches into game and engine pieces that are built alongside it:
/// the level and bus choice, the autopilot, input scripts and scene files. Each is looked up once at
/// start-up by name, so the shell builds and runs whether or not the piece is there yet, and says
/// plainly when it is missing.
/// </summary>
/// <remarks>
/// INTEGRATION POINT: once every piece is merged, replace each lookup here by the direct call named
/// in its comment and delete the reflection.
/// </remarks>
internal static class GameHooks
{
    private static readonly Lazy<Assembly?> GameAssemblyLazy = new(() =>
    {
        try
        {
            return Assembly.Load("Kerbside.Game");
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    });

    public static Assembly? GameAssembly => GameAssemblyLazy.Value;

    public static Assembly EngineAssembly => typeof(GameEngine).Assembly;

    /// <summary>The assemblies whose components scene files may name: the engine's and the game's.</summary>
    public static Assembly[] SceneAssemblies => GameAssembly is { } game ? [EngineAssembly, game] : [EngineAssembly];

    /// <summary>The menu's level choice; direct form: <c>Levels.levelnum = level</c>.</summary>
    public static bool TrySetLevel(int level) => TrySetStatic("Levels", "levelnum", level);

    /// <summary>The chosen level, or 0 when none is (or the game has no level choice yet).</summary>
    public static int GetLevel() => StaticField("Levels", "levelnum")?.GetValue(null) is int n ? n : 0;

    /// <summary>The garage's choice, a garage index from 0; direct form: <c>RotateBus.selectedCar = index</c>.</summary>
    public static bool TrySetBus(int garageIndex) => TrySetStatic("RotateBus", "selectedCar", garageIndex);

    /// <summary>The game's autopilot as the run's input, or null when the game has none yet.
    /// Direct form: <c>Kerbside.Game.Platform.Autopilot.Create(engine)</c>.</summary>
    public static IInputSource? CreateAutopilot(GameEngine engine)
    {
        var type = GameAssembly?.GetType("Kerbside.Game.Platform.Autopilot") ?? FindType(GameAssembly, "Autopilot");
        var create = type?.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, [typeof(GameEngine)]);
        return create is not null && typeof(IInputSource).IsAssignableFrom(create.ReturnType)
            ? (IInputSource?)create.Invoke(null, [engine])
            : null;
    }

    /// <summary>
    /// Parses an input script with the engine's parser. <paramref name="source"/> is the run's input
    /// when <paramref name="errors"/> is empty. Returns false when the engine has no parser yet.
    /// TODO(lead): direct form once <c>Kerbside.Engine.Input.InputScript</c> is merged:
    /// <c>InputScript.Parse(text)</c>, reading its errors and its input source directly.
    /// </summary>
    public static bool TryParseInputScript(string text, out IInputSource? source, out List<string> errors)
    {
        source = null;
        errors = [];
        var parse = EngineAssembly.GetType("Kerbside.Engine.Input.InputScript")
            ?.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (parse is null)
        {
            return false;
        }

        object? result;
        try
        {
            result = parse.Invoke(null, [text]);
        }
        catch (TargetInvocationException e) when (e.InnerException is FormatException or ArgumentException)
        {
            errors.AddRange(e.InnerException.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return true;
        }

        if (result is null)
        {
            errors.Add("the input script parser returned nothing");
            return true;
        }

        errors.AddRange(Items(result.GetType().GetProperty("Errors")?.GetValue(result)));
        if (errors.Count == 0)
        {
            source = result as IInputSource ?? FindInputSource(result);
            if (source is null)
            {
                errors.Add("the input script parser gave no input source");
            }
        }

        return true;
    }

    /// <summary>
    /// A scene source reading the scene files in <paramref name="folder"/>, or null when the engine
    /// has no scene file reader yet.
    /// TODO(lead): direct form: <c>new SceneFileSource(folder, SceneAssemblies)</c>.
    /// </summary>
    public static ISceneSource? CreateSceneFileSource(string folder, DebugLog log)
    {
        var type = EngineAssembly.GetType("Kerbside.Engine.Scenes.SceneFileSource");
        if (type is null || !typeof(ISceneSource).IsAssignableFrom(type))
        {
            return null;
        }

        foreach (var ctor in type.GetConstructors())
        {
            if (TryArguments(ctor.GetParameters(), folder, log, out var args))
            {
                return (ISceneSource)ctor.Invoke(args);
            }
        }

        return null;
    }

    /// <summary>
    /// Checks every scene file: returns false when the engine has no checker yet; otherwise
    /// <paramref name="problems"/> and <paramref name="notes"/> (unwired fields and the like).
    /// TODO(lead): direct form: <c>SceneFileSource.Validate(folder, SceneAssemblies)</c>.
    /// </summary>
    public static bool TryValidateScenes(string folder, DebugLog log, out List<string> problems, out List<string> notes)
    {
        problems = [];
        notes = [];
        var validate = EngineAssembly.GetType("Kerbside.Engine.Scenes.SceneFileSource")
            ?.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == "Validate");
        if (validate is null || !TryArguments(validate.GetParameters(), folder, log, out var args))
        {
            return false;
        }

        var result = validate.Invoke(null, args);
        if (result is IEnumerable and not string)
        {
            problems.AddRange(Items(result));
            return true;
        }

        foreach (var property in result?.GetType().GetProperties() ?? [])
        {
            if (property.PropertyType == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(property.PropertyType))
            {
                continue;
            }

            bool isProblem = property.Name.Contains("Problem", StringComparison.OrdinalIgnoreCase)
                || property.Name.Contains("Error", StringComparison.OrdinalIgnoreCase);
            foreach (var item in Items(property.GetValue(result)))
            {
                (isProblem ? problems : notes).Add(isProblem ? item : $"{property.Name}: {item}");
            }
        }

        return true;
    }

    private static bool TryArguments(ParameterInfo[] parameters, string folder, DebugLog log, out object?[] args)
    {
        args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            if (t == typeof(string))
            {
                args[i] = folder;
            }
            else if (t.IsAssignableFrom(typeof(Assembly[])))
            {
                args[i] = SceneAssemblies;
            }
            else if (t == typeof(DebugLog))
            {
                args[i] = log;
            }
            else if (parameters[i].HasDefaultValue)
            {
                args[i] = parameters[i].DefaultValue;
            }
            else
            {
                return false;
            }
        }

        return true;
    }

    private static IEnumerable<string> Items(object? list)
    {
        if (list is not IEnumerable items || list is string)
        {
            yield break;
        }

        foreach (var item in items)
        {
            if (item?.ToString() is { Length: > 0 } line)
            {
                yield return line;
            }
        }
    }

    private static IInputSource? FindInputSource(object parsed)
    {
        foreach (var property in parsed.GetType().GetProperties())
        {
            if (typeof(IInputSource).IsAssignableFrom(property.PropertyType))
            {
                return property.GetValue(parsed) as IInputSource;
            }
        }

        foreach (var method in parsed.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetParameters().Length == 0 && typeof(IInputSource).IsAssignableFrom(method.ReturnType))
            {
                return method.Invoke(parsed, null) as IInputSource;
            }
        }

        return null;
    }

    private static Type? FindType(Assembly? assembly, string name) =>
        assembly?.GetTypes().FirstOrDefault(t => t.Name == name);

    private static FieldInfo? StaticField(string typeName, string field) =>
        (GameAssembly?.GetType("Kerbside.Game." + typeName) ?? GameAssembly?.GetType("Kerbside.Game.State." + typeName) ?? FindType(GameAssembly, typeName))?.GetField(field, BindingFlags.Public | BindingFlags.Static) is { FieldType.IsPrimitive: true } f && f.FieldType == typeof(int)
            ? f
            : null;

    private static bool TrySetStatic(string typeName, string field, int value)
    {
        var f = StaticField(typeName, field);
        f?.SetValue(null, value);
        return f is not null;
    }
}
