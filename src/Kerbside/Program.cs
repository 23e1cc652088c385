using Kerbside.Cli;

namespace Kerbside;

internal static class Program
{
    private static int Main(string[] args) => KerbsideCommand.Run(args, Console.Out, Console.Error);
}
