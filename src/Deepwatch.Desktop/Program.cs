/*
 * Passes the arguments and console streams on; the result becomes the exit code.
 */
using Deepwatch.Desktop.Hosting;

namespace Deepwatch.Desktop;

internal static class Program
{
    private static int Main(string[] args) => HostCommandLine.Run(args, Console.Out, Console.Error);
}
