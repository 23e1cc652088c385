using Kerbside.Cli;
using Kerbside.Engine.Storage;

namespace Kerbside;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The save store's libraries load on a worker while the command line is read.
        _ = SqlitePreferences.LoadLibraryInBackground();
        return KerbsideCommand.Run(args, Console.Out, Console.Error, ownProcess: true);
    }
}
