using System.Diagnostics;
using System.Reflection;
using Mechshift.Bench;

// Runs every benchmark (or those whose name contains an argument) and prints one table.
// Run in Release: dotnet run -c Release --project bench/Mechshift.Bench [-- filter...]
if (args.Length > 0 && args[0] == "--save-loop") return SaveLoop.Run(args);
var filters = args.Where(a => !a.StartsWith("--")).ToArray();
var quick = args.Contains("--quick");
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Order).ThenBy(b => b.Name)
    .Where(b => filters.Length == 0 || filters.Any(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
    .ToList();
var table = new BenchTable();
Console.WriteLine($"Mechshift benchmarks, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
#if DEBUG
Console.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
foreach (var b in benches)
{
    var sw = Stopwatch.StartNew();
    try { b.Run(table, quick); }
    catch (Exception e) { table.Add(b.Name, "failed", e.GetType().Name + ": " + e.Message); }
    Console.Error.WriteLine($"{b.Name}: {sw.Elapsed.TotalSeconds:0.0} s");
}
table.Print(Console.Out);
table.Add("peak memory", $"{Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB", "whole benchmark process");
Console.WriteLine($"| peak memory | {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB | whole benchmark process |");
return 0;

namespace Mechshift.Bench
{
    /// <summary>One benchmark; found by reflection. Adds its rows to the table.</summary>
    public interface IBenchmark
    {
        string Name { get; }
        /// <summary>Lower runs first.</summary>
        int Order => 100;
        void Run(BenchTable table, bool quick);
    }

    public sealed class BenchTable
    {
        private readonly List<(string Row, string Value, string Note)> _rows = new();
        public void Add(string row, string value, string note = "") => _rows.Add((row, value, note));

        public void Print(TextWriter w)
        {
            w.WriteLine("| measure | value | note |");
            w.WriteLine("|---|---|---|");
            foreach (var r in _rows) w.WriteLine($"| {r.Row} | {r.Value} | {r.Note} |");
        }

        /// <summary>Median and 99th percentile of samples (milliseconds).</summary>
        public static (double Median, double P99, double Max) Stats(List<double> ms)
        {
            if (ms.Count == 0) return (0, 0, 0);
            var s = ms.OrderBy(x => x).ToList();
            return (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))], s[^1]);
        }
    }
}
