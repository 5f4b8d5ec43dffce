using Orvex.Desktop.Scenes;

namespace Orvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ProcessCulture.UseInvariant();
        return AppCommandLine.Run(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error, AppScenes.Catalog.Names, App.Run);
    }
}
