using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Mechshift.Architecture.Tests;

/// <summary>
/// The folders of Mechshift.Game and what each one's source refers to in the others, read by compiling the game's
/// source with Roslyn (every name bound to the symbol it means, so a type of the same name elsewhere or a word in a
/// comment is no reference).
/// </summary>
internal static class GameLayers
{
    /// <summary>The layers, lowest first, each a list of folders (relative to src/Mechshift.Game; a folder holds
    /// its subfolders unless one is listed of its own). A folder may use its own layer and those below.</summary>
    public static readonly string[][] Layers =
    [
        ["state"],
        ["ui"],
        ["level", "frontend", "player", "enemies", "controls", "services", "scene", "settings", "hud", "autoplay", "replay"],
        ["content"],
        ["."],
    ];

    public static string RepoRoot { get; } = FindRoot();

    public static string GameDir => Path.Combine(RepoRoot, "src", "Mechshift.Game");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mechshift.slnx"))) return d.FullName;
        throw new InvalidOperationException($"No Mechshift.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>The folder a file belongs to for layering: its first folder under the project ("." for files at the
    /// top), or the deepest listed folder that holds it.</summary>
    public static string FolderOf(string root, string file)
    {
        var rel = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/');
        if (rel == ".") return ".";
        string best = rel.Split('/')[0];
        foreach (var folder in Layers.SelectMany(l => l))
            if ((rel == folder || rel.StartsWith(folder + "/", StringComparison.Ordinal)) && folder.Length > best.Length) best = folder;
        return best;
    }

    public static int LayerOf(string folder)
    {
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(folder)) return i;
        return -1;
    }

    private static readonly Lazy<Dictionary<(string From, string To), List<string>>> GameReferences = new(() => References(GameDir));

    /// <summary>The game's references (compiled once per test run).</summary>
    public static Dictionary<(string From, string To), List<string>> Game => GameReferences.Value;

    /// <summary>Every reference from one folder's code to another folder's types under <paramref name="root"/>:
    /// (from, to) → the first few places, "file:line Name".</summary>
    public static Dictionary<(string From, string To), List<string>> References(string root)
    {
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") &&
                        !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        // The project's implicit usings, which the build writes into obj/.
        var implicitUsings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.IO; global using System.Collections.Generic; global using System.Linq; " +
            "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f)).ToList();
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !Path.GetFileName(p).StartsWith("Mechshift.Game", StringComparison.Ordinal))
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("LayerProbe", trees.Append(implicitUsings), refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

        // Only names that can mean one of the project's types (or its extension methods) are bound: binding every
        // name would take several times as long.
        var candidates = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tree in trees)
            foreach (var node in tree.GetRoot().DescendantNodes())
                if (node is BaseTypeDeclarationSyntax t) candidates.Add(t.Identifier.Text);
                else if (node is DelegateDeclarationSyntax d) candidates.Add(d.Identifier.Text);
                else if (node is MethodDeclarationSyntax { ParameterList.Parameters: [var first, ..] } m &&
                         first.Modifiers.Any(SyntaxKind.ThisKeyword)) candidates.Add(m.Identifier.Text);

        var result = new Dictionary<(string, string), List<string>>();
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            string from = FolderOf(root, tree.FilePath);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is SimpleNameSyntax name ? !candidates.Contains(name.Identifier.Text) : node is not ImplicitObjectCreationExpressionSyntax) continue;
                var symbol = model.GetSymbolInfo(node).Symbol;
                if (symbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor) symbol = ctor.ContainingType;
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                type = type?.OriginalDefinition;
                if (type == null) continue;
                foreach (var location in type.Locations)
                {
                    if (!location.IsInSource || location.SourceTree == implicitUsings) continue;
                    string to = FolderOf(root, location.SourceTree!.FilePath);
                    if (to == from) continue;
                    if (!result.TryGetValue((from, to), out var where)) result[(from, to)] = where = new List<string>();
                    int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    var place = $"{Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/')}:{line} {type.Name}";
                    if (where.Count < 3 && !where.Contains(place)) where.Add(place);
                    break;
                }
            }
        }
        return result;
    }
}
