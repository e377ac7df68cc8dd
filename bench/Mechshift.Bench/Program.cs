using System.Diagnostics;
using System.Reflection;
using Mechshift.Bench;

// Runs every benchmark (or those whose name contains an argument) and prints each row of the table as soon as it
// is measured, so a benchmark that crashes loses only its own remaining rows.
// Run in Release: dotnet run -c Release --project bench/Mechshift.Bench [-- filter...]
if (args.Length > 0 && args[0] == "--save-loop") return SaveLoop.Run(args);
if (args.Length > 0 && args[0] == "--shots") return Shots.Run(args);
var filters = args.Where(a => !a.StartsWith("--")).ToArray();
var quick = args.Contains("--quick");
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Order).ThenBy(b => b.Name)
    .Where(b => filters.Length == 0 || filters.Any(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
    .ToList();
Console.WriteLine($"Mechshift benchmarks, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
#if DEBUG
Console.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
var table = new BenchTable(Console.Out);
var failed = new List<string>();
foreach (var b in benches)
{
    var sw = Stopwatch.StartNew();
    try { b.Run(table, quick); }
    catch (Exception e)
    {
        failed.Add(b.Name);
        table.Add(b.Name, "failed", BenchTable.OneLine(e));
    }
    Console.Error.WriteLine($"{b.Name}: {sw.Elapsed.TotalSeconds:0.0} s");
}
table.Add("peak memory", $"{Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB", "whole benchmark process");
if (failed.Count == 0) return 0;
Console.WriteLine($"{failed.Count} benchmark(s) failed: {string.Join(", ", failed)}");
return 1;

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

    /// <summary>The results table, written row by row as the rows come in.</summary>
    public sealed class BenchTable
    {
        private readonly TextWriter _out;
        private bool _headed;

        public BenchTable(TextWriter output) => _out = output;

        public void Add(string row, string value, string note = "")
        {
            if (!_headed)
            {
                _headed = true;
                _out.WriteLine("| measure | value | note |");
                _out.WriteLine("|---|---|---|");
            }
            _out.WriteLine($"| {Cell(row)} | {Cell(value)} | {Cell(note)} |");
            _out.Flush();
        }

        /// <summary>An exception as one table cell: type, message and the frame that threw.</summary>
        public static string OneLine(Exception e)
        {
            var where = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
            return $"{e.GetType().Name}: {e.Message}" + (where.Length > 0 ? $" ({where})" : "");
        }

        // A cell stays on its line: no line breaks, no column bars.
        private static string Cell(string s) => s.Replace("\r", " ").Replace("\n", " ").Replace("|", "/");

        /// <summary>Median and 99th percentile of samples (milliseconds).</summary>
        public static (double Median, double P99, double Max) Stats(List<double> ms)
        {
            if (ms.Count == 0) return (0, 0, 0);
            var s = ms.OrderBy(x => x).ToList();
            return (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))], s[^1]);
        }
    }
}
