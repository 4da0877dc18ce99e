/*
 * Passes the arguments and console writers to DesktopProgram.Run, whose result becomes the exit
 * code.
 */
namespace NitroLaps.Desktop;

internal static class Program
{
    private static int Main(string[] args) => DesktopProgram.Run(args, Console.Out, Console.Error);
}
