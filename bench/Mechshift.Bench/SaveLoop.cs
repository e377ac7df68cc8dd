using Mechshift.Engine;
using Mechshift.Game;

namespace Mechshift.Bench;

/// <summary>
/// The child of the crash-safety test: <c>Mechshift.Bench --save-loop DIR [SAVES]</c> loads the save file in DIR
/// the way the game does, prints "loaded COINS ok|damaged", then saves SAVES times (default: until killed), each
/// with one more coin, printing "saved N" after each save has returned. The test kills it at random moments and
/// checks that the next load finds a valid file holding at least the last reported save.
/// </summary>
public static class SaveLoop
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Mechshift.Bench --save-loop DIR [SAVES]");
            return 2;
        }
        long saves = args.Length > 2 && long.TryParse(args[2], out var s) ? s : long.MaxValue;
        DataDirectory.Set(args[1]);
        Log.ToConsole = false;
        Log.Capture = true; // the last error line is reported
        GameManager.EnsureProgressLoaded();
        int loadErrors = Log.ErrorCount;
        bool damaged = loadErrors > 0;
        var data = SaveData.Instance;
        var stdout = Console.Out;
        stdout.WriteLine($"loaded {data.Coins} {(damaged ? "damaged" : "ok")}");
        stdout.Flush();
        for (long i = 0; i < saves; i++)
        {
            data.Coins++;
            // Vary the length of the file so a torn write would show as a truncated or mixed text.
            data.ProfileName = new string('A', data.Coins % 97);
            int players = data.Coins % 7;
            while (data.Players.Count < players) data.Players.Add(new PlayerProps { playerName = "P" + data.Players.Count, playerHealth = 100 });
            while (data.Players.Count > players) data.Players.RemoveAt(data.Players.Count - 1);
            TVK_SaveLoad.SaveProgress();
            if (Log.ErrorCount > loadErrors) { stdout.WriteLine("error " + Log.Lines.Last().Text); stdout.Flush(); return 1; }
            stdout.WriteLine($"saved {data.Coins}");
            stdout.Flush();
        }
        return 0;
    }
}
