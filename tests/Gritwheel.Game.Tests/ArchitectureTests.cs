using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Gritwheel.Game.Tests;

/// <summary>
/// The game's folders are layers and the arrows point one way: a layer may use the layers below it, never one
/// above. Read from the built game, so a back arrow fails here however it was written (a using, a full name,
/// a type argument, a field).
/// </summary>
public class ArchitectureTests
{
    private static readonly Architecture Game =
        new ArchLoader().LoadAssemblies(typeof(GameStatics).Assembly, typeof(Gritwheel.Content.RiderContent).Assembly).Build();

    /// <summary>A namespace and everything below it.</summary>
    private static string Tree(string ns) => "^" + ns.Replace(".", @"\.", StringComparison.Ordinal) + @"(\..+)?$";

    // Lowest first. The screens level is the shared layer (screens/, the root) with home/ and race/ on it;
    // home and race may use the shared layer but not each other (the last test).
    private static readonly (string Name, string Pattern)[] Layers =
    {
        ("data", Tree("Gritwheel.Game.Data")),
        ("services", Tree("Gritwheel.Game.Services")),
        ("motion", Tree("Gritwheel.Game.Motion")),
        ("world", Tree("Gritwheel.Game.World")),
        ("riders", Tree("Gritwheel.Game.Riders")),
        ("screens", @"^Gritwheel\.Game(\.(Screens|Home|Race|Replay)(\..+)?)?$"),
        ("autoplay", Tree("Gritwheel.Game.Autoplay")),
    };

    private static IObjectProvider<IType> Layer(int i) =>
        Types().That().ResideInNamespaceMatching(Layers[i].Pattern).As(Layers[i].Name);

    public static TheoryData<string> LayerNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Layers.SkipLast(1)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LayerNames))]
    public void A_layer_uses_no_layer_above_it(string layer)
    {
        int i = Array.FindIndex(Layers, l => l.Name == layer);
        var above = string.Join("|", Layers.Skip(i + 1).Select(l => "(" + l.Pattern + ")"));
        Assert.NotEmpty(Layer(i).GetObjects(Game));
        Types().That().ResideInNamespaceMatching(Layers[i].Pattern).As(layer)
            .Should().NotDependOnAny(Types().That().ResideInNamespaceMatching(above).As("layers above " + layer))
            .Check(Game);
    }

    [Fact]
    public void Every_type_of_the_game_sits_in_a_layer()
    {
        var all = string.Join("|", Layers.Select(l => "(" + l.Pattern + ")"));
        var outside = Game.Types.Select(t => t.Namespace.FullName).Where(ns => ns.StartsWith("Gritwheel.Game", StringComparison.Ordinal))
            .Where(ns => !Regex.IsMatch(ns, all)).Distinct().ToList();
        Assert.Empty(outside);
    }

    /// <summary>Only the app starts the pilot; the content builds the game without it.</summary>
    [Fact]
    public void The_content_does_not_use_the_pilot()
    {
        Types().That().ResideInNamespaceMatching(Tree("Gritwheel.Content")).Should()
            .NotDependOnAny(Types().That().ResideInNamespaceMatching(Tree("Gritwheel.Game.Autoplay")))
            .Check(Game);
    }

    /// <summary>Home and race meet only through the screen stack of the game layer.</summary>
    [Fact]
    public void Home_and_race_do_not_use_each_other()
    {
        const string home = @"^Gritwheel\.Game\.Home(\..+)?$", race = @"^Gritwheel\.Game\.Race(\..+)?$";
        Assert.NotEmpty(Types().That().ResideInNamespaceMatching(home).GetObjects(Game));
        Assert.NotEmpty(Types().That().ResideInNamespaceMatching(race).GetObjects(Game));
        Types().That().ResideInNamespaceMatching(home).Should().NotDependOnAny(Types().That().ResideInNamespaceMatching(race)).Check(Game);
        Types().That().ResideInNamespaceMatching(race).Should().NotDependOnAny(Types().That().ResideInNamespaceMatching(home)).Check(Game);
    }

    /// <summary>A file's namespace names its folder, so a type cannot sit in one layer and be counted in another.</summary>
    [Fact]
    public void Every_game_file_declares_its_folders_namespace()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gritwheel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var root = Path.Combine(dir!.FullName, "src", "Gritwheel.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            var folder = Path.GetDirectoryName(rel) ?? "";
            var want = "Gritwheel.Game" + string.Concat(folder.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)
                .Select(part => "." + char.ToUpperInvariant(part[0]) + part[1..]));
            var m = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
            if (m.Success && m.Groups[1].Value != want) wrong.Add(rel + ": " + m.Groups[1].Value + ", not " + want);
        }
        Assert.Empty(wrong);
    }
}
