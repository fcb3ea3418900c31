using System.Globalization;
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// "pen-farm FOLDER [cows]": a data folder past the tutorial whose cows (ids 1 to cows, 66 by default) all
/// have hungry records, so that a game started on it with --cows puts every one of them in the pen.
/// </summary>
public static class PenFarm
{
    public static int RunFromCommandLine(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("pen-farm FOLDER [cows]"); return 2; }
        var cows = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 66;
        using (var host = new HeadlessHost(args[0], seed: 1))
        {
            Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
            for (var id = 1; id <= cows; id++)
                SerializationManager.Save(SaveFileNames.Cow(id), new CowData { thisCowUsedOnceBefore = true, currentRate = 0 });
            Preferences.Flush();
        }
        Console.WriteLine($"{args[0]}: {cows} hungry cow records");
        return 0;
    }
}
