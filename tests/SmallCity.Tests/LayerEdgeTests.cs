using System.Reflection;
using System.Text.RegularExpressions;

namespace SmallCity.Tests;

/// <summary>
/// The window library and the physics engine belong to the engine layer: the game and its content
/// reach them only through it, so either can be replaced or upgraded in one place.
/// </summary>
public partial class LayerEdgeTests
{
    static readonly string[] Libraries = ["Raylib-cs", "Jitter2"];

    /// <summary>The libraries' namespaces and the names of their types that code would use.</summary>
    [GeneratedRegex(@"\b(Raylib_cs|Raylib|Rlgl|Raymath|Jitter2|JVector|JQuaternion|JMatrix|JBBox|JAngle)\b")]
    private static partial Regex LibraryName();

    // Comments may say what the engine layer does underneath; only code must not name it.
    [GeneratedRegex(@"/\*.*?\*/|//[^\n]*", RegexOptions.Singleline)]
    private static partial Regex Comment();

    static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SmallCity.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no SmallCity.slnx above {AppContext.BaseDirectory}: the sources are not where the tests were built");
    }

    [Theory]
    [InlineData("game")]
    [InlineData("content")]
    public void TheGameAndItsContentNameNeitherLibrary(string layer)
    {
        var folder = Path.Combine(Root(), layer);
        var sep = Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .ToList();
        Assert.NotEmpty(files);
        var found = new List<string>();
        foreach (var file in files)
        {
            var code = Comment().Replace(File.ReadAllText(file), "");
            foreach (Match m in LibraryName().Matches(code))
                found.Add($"{Path.GetRelativePath(Root(), file)}: {m.Value}");
        }
        Assert.True(found.Count == 0, $"{layer}/ names the engine layer's libraries; go through the engine layer instead:\n" + string.Join("\n", found.Distinct()));
    }

    [Theory]
    [InlineData("SmallCity.Game")]
    [InlineData("SmallCity.Content")]
    [InlineData("SmallCity")]
    public void OnlyTheEngineLayerIsBuiltAgainstEitherLibrary(string assembly)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(references, r => Libraries.Contains(r));
    }
}
