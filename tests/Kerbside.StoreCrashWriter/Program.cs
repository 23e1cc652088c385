using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;

// Usage: Kerbside.StoreCrashWriter <data folder> <key>
// Counts up from the stored value, printing each value only after its write has been flushed, so
// every printed value is one the store has promised to keep. Runs until killed.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Kerbside.StoreCrashWriter <data folder> <key>");
    return 2;
}

var log = new DebugLog(new StderrSink());
using var prefs = SqlitePreferences.Open(args[0], log);
var key = args[1];
for (var value = prefs.GetInt(key) + 1; ; value++)
{
    prefs.SetInt(key, value);
    if (!prefs.Flush(TimeSpan.FromSeconds(30)))
    {
        Console.Error.WriteLine($"value {value} was not written within 30 s");
        return 1;
    }

    Console.Out.WriteLine(value);
    Console.Out.Flush();
}

// Stdout carries only committed values, so log lines go to stderr.
internal sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string line) => Console.Error.WriteLine(line);
}
