using Strikeclock.Engine;
using Strikeclock.Game;

namespace Strikeclock.SaveChild;

/// <summary>
/// Plays rounds of a win on a data folder until it is killed: each round adds cash and records a level's completion,
/// best time, stars and the next level's unlock in one grouped change, then prints "saved N" once it is on disk.
/// The kill test checks after every kill that the folder holds whole rounds only and none that was acknowledged is lost.
/// </summary>
public static class Program
{
    /// <summary>Rounds reuse this many levels, so the file stays small however long the run.</summary>
    public const int Levels = 20;
    public const int FirstStartCash = 10000;
    public const int CashPerRound = 100;

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "move") return Move(args[1], args[2], args[3]);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: Strikeclock.SaveChild DATA_FOLDER | move OLD NEW STEP");
            return 2;
        }
        using var host = new HeadlessHost(dataFolder: args[0]);
        var prefs = host.Prefs;
        Console.WriteLine("loaded " + prefs.GetInt("Round"));
        PrefsManager.FirstStartInitialisation();
        Console.WriteLine("ready " + prefs.GetInt("Round"));
        while (true)
        {
            int n = prefs.GetInt("Round") + 1;
            int level = n % Levels;
            prefs.Group(() =>
            {
                PrefsManager.setTotalCash(CashPerRound);
                PrefsManager.setLevelCompleteStatus(level, PrefsManager.completed);
                PrefsManager.setLevelBestTime(level, n);
                PrefsManager.setLevelsStars(level, 1 + n % 3);
                PrefsManager.setCurrentLevelStatus(level + 1, PrefsManager.unLocked);
                prefs.SetInt("Round", n);
            });
            if (prefs.SaveProblem != null)
            {
                Console.Error.WriteLine("not saved: " + prefs.SaveProblem);
                return 1;
            }
            Console.WriteLine("saved " + n);
        }
    }

    /// <summary>
    /// Moves the saves from OLD to NEW and stops for good at the first step whose name starts with STEP, after saying
    /// "at STEP" (the move test kills it there); prints "moved FOLDER" when it runs through.
    /// </summary>
    private static int Move(string from, string to, string stop)
    {
        var result = SaveMove.Run(from, to, step =>
        {
            Console.WriteLine("step " + step);
            if (!step.StartsWith(stop, StringComparison.Ordinal)) return;
            Console.WriteLine("at " + step);
            Thread.Sleep(Timeout.Infinite);
        });
        Console.WriteLine("moved " + result.Folder);
        return 0;
    }
}
