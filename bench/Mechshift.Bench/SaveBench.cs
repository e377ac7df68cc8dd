/*
 * Fills the save data with one entry per character, then alternates a save and a load in the same
 * round, timing each separately. The first five rounds are run but not recorded, and the remaining
 * n feed the median and slowest figures. Cleanup runs even if a save or load throws.
 */
using System.Diagnostics;
using Mechshift.Game;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>Saving and loading the save file with every character recorded: median and slowest of many.</summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "save";
    public int Order => 30;

    public void Run(BenchTable table, bool quick)
    {
        SuiteGame.Reset();
        try
        {
            var d = SaveData.Instance;
            d.Coins = 123456;
            d.ProfileName = "BENCHMARK";
            foreach (var c in CharacterTable.All)
                d.Players.Add(new PlayerProps { playerName = c.Name, playerHealth = 100, playerDamage = 30, playerRange = 20, isLocked = false });
            int n = quick ? 50 : 300;
            var save = new List<double>(n);
            var load = new List<double>(n);
            var sw = new Stopwatch();
            for (int i = 0; i < n + 5; i++)
            {
                // Changes the data before each save, so consecutive rounds do not write the same
                // coin count.
                d.Coins++;
                sw.Restart();
                TVK_SaveLoad.SaveProgress();
                // Read before the restart below, which sets the shared stopwatch back to zero for
                // the load.
                var s = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                TVK_SaveLoad.LoadProgress();
                var l = sw.Elapsed.TotalMilliseconds;
                if (i < 5) continue; // first calls compile the serializer
                save.Add(s);
                load.Add(l);
            }
            // Taken after the loop, so it is the size of the file as the last round left it.
            var size = new FileInfo(TVK_SaveLoad.filePath).Length;
            var (sm, _, sx) = BenchTable.Stats(save);
            var (lm, _, lx) = BenchTable.Stats(load);
            table.Add("save file: save", $"{sm:0.00} ms", $"median of {n}, slowest {sx:0.00} ms; {size} bytes, written to a temporary file, flushed to disk and moved over, previous kept as backup");
            table.Add("save file: load", $"{lm:0.00} ms", $"median of {n}, slowest {lx:0.00} ms");
        }
        finally { SuiteGame.Cleanup(); }
    }
}
