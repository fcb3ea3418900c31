namespace Isleherd.Desktop;

/// <summary>The game in a desktop window.</summary>
public static class WindowRun
{
    public static int Run(LaunchOptions options)
    {
        Console.Error.WriteLine("The window is not built yet; run with --headless --seconds S.");
        return 2;
    }
}
