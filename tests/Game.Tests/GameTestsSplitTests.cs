using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Rotmarch.Game.Tests;

/// <summary>
/// The game's tests are spread over several processes by the filters of GameTestsSplit.props. A filter that overlaps
/// another runs a test twice; a gap, or a project the solution does not list, silently drops tests from the run.
/// </summary>
public class GameTestsSplitTests
{
    [Fact]
    public void Every_game_test_falls_in_exactly_one_process_and_every_process_is_in_the_solution()
    {
        var root = RepoRoot();
        var filters = PartFilters(root);
        var projects = PartProjects(root);

        Assert.Equal(filters.Keys.Order(), projects.Keys.Order());
        var solution = File.ReadAllText(Path.Combine(root, "Rotmarch.slnx"));
        Assert.All(projects, p => Assert.Contains($"Path=\"{p.Value}\"", solution));

        var tests = TestNames(typeof(GameTestsSplitTests).Assembly).ToList();
        Assert.NotEmpty(tests);
        var misplaced = tests
            .Select(t => (Test: t, Parts: filters.Where(f => Matches(f.Value, t)).Select(f => f.Key).ToList()))
            .Where(x => x.Parts.Count != 1)
            .Select(x => $"{x.Test}: [{string.Join(", ", x.Parts)}]")
            .ToList();
        Assert.Empty(misplaced);

        // The split is only worth its processes while each of them has work.
        Assert.All(filters, f => Assert.Contains(tests, t => Matches(f.Value, t)));
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Rotmarch.slnx"))) d = d.Parent;
        Assert.NotNull(d);
        return d.FullName;
    }

    /// <summary>Each part's filter as the projects see it: the part names mapped in GameTestsProject.props, with the
    /// properties of GameTestsSplit.props expanded.</summary>
    static Dictionary<string, string> PartFilters(string root)
    {
        var dir = Path.Combine(root, "tests", "Game.Tests");
        var props = XDocument.Load(Path.Combine(dir, "GameTestsSplit.props")).Descendants()
            .Where(e => e.Parent?.Name.LocalName == "PropertyGroup")
            .ToDictionary(e => e.Name.LocalName, e => e.Value);
        string Expand(string s) =>
            Regex.Replace(s, @"\$\((\w+)\)", m => Expand(props.TryGetValue(m.Groups[1].Value, out var v) ? v : throw new KeyNotFoundException(m.Value)));

        var parts = new Dictionary<string, string>();
        var partCondition = new Regex(@"'\$\(GameTestsPart\)' == '(\w+)'");
        foreach (var e in XDocument.Load(Path.Combine(dir, "GameTestsProject.props")).Descendants("VSTestTestCaseFilter"))
        {
            var m = partCondition.Match((string?)e.Attribute("Condition") ?? "");
            Assert.True(m.Success, e.ToString());
            parts.Add(m.Groups[1].Value, Expand(e.Value));
        }
        return parts;
    }

    /// <summary>Each part's project, by the part it names, as a path from the root.</summary>
    static Dictionary<string, string> PartProjects(string root)
    {
        var projects = new Dictionary<string, string>();
        foreach (var dir in Directory.GetDirectories(Path.Combine(root, "tests"), "Game.Tests*"))
        foreach (var file in Directory.GetFiles(dir, "*.csproj"))
        {
            var part = XDocument.Load(file).Descendants("GameTestsPart").SingleOrDefault()?.Value;
            Assert.False(part is null, $"{file} names no GameTestsPart");
            projects.Add(part, Path.GetRelativePath(root, file).Replace('\\', '/'));
        }
        return projects;
    }

    /// <summary>Every test's fully qualified name as the runner gives it: the test class and the method.</summary>
    static IEnumerable<string> TestNames(Assembly assembly) =>
        from type in assembly.GetTypes()
        where type.IsClass && !type.IsAbstract
        from method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        where method.GetCustomAttributes<FactAttribute>(inherit: true).Any()
        select type.FullName + "." + method.Name;

    /// <summary>The runner's filter language as these filters use it: conditions on FullyQualifiedName joined by
    /// '&amp;' and '|', no parentheses.</summary>
    static bool Matches(string filter, string name)
    {
        Assert.DoesNotContain('(', filter);
        return filter.Split('|').Any(all => all.Split('&').All(condition =>
        {
            var m = Regex.Match(condition, @"^FullyQualifiedName(!?)(~|=)(.+)$");
            Assert.True(m.Success, $"unread condition '{condition}'");
            var hit = m.Groups[2].Value == "~"
                ? name.Contains(m.Groups[3].Value, StringComparison.OrdinalIgnoreCase)
                : name.Equals(m.Groups[3].Value, StringComparison.OrdinalIgnoreCase);
            return hit != (m.Groups[1].Value == "!");
        }));
    }
}
