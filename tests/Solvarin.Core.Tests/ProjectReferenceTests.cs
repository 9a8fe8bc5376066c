/*
 * Guards the layering of the projects by loading their project files as XML, without building
 * anything. ReadProjects finds the repository root, then maps each project name to its direct
 * references and packages. One test compares that map with the Allowed table, while the others
 * follow references through Reach or look at the packages. Each test reads the files afresh, so
 * they share only the fixed tables.
 */
using System.Xml.Linq;

namespace Solvarin.Core.Tests;

/// <summary>The projects under src reference each other one way only, as read from their project files.</summary>
public class ProjectReferenceTests
{
    // Every project's direct references. A new project has to be placed here before it builds into the tests.
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Solvarin.Core"] = [],
        ["Solvarin.Protocol"] = [],
        ["Solvarin.Online"] = ["Solvarin.Core", "Solvarin.Protocol"],
        ["Solvarin.Storage"] = ["Solvarin.Core"],
        ["Solvarin.Game"] = ["Solvarin.Core", "Solvarin.Online", "Solvarin.Storage"],
        ["Solvarin.Desktop"] = ["Solvarin.Game"],
        ["Solvarin.RoomServer"] = ["Solvarin.Core", "Solvarin.Protocol"],
        ["Solvarin.Sim"] = ["Solvarin.Core", "Solvarin.Storage"],
    };

    private static readonly string[] Ui = ["Solvarin.Game", "Solvarin.Desktop"];

    [Fact]
    public void EachProjectReferencesOnlyWhatItsLayerMay()
    {
        var projects = ReadProjects();
        // Fails both for a project missing from the table and for a table entry without a project.
        // It must come first, as the loop below looks up each name in Allowed.
        Assert.Equal(Allowed.Keys.Order(), projects.Keys.Order());
        foreach (var (name, project) in projects)
        {
            // The match is exact apart from order: dropping a listed reference fails just as
            // adding an unlisted one does.
            Assert.True(Allowed[name].Order().SequenceEqual(project.References.Order()),
                name + " references " + string.Join(", ", project.References) + "; it may reference "
                + string.Join(", ", Allowed[name]));
        }
    }

    [Theory]
    [InlineData("Solvarin.Sim")]
    [InlineData("Solvarin.RoomServer")]
    [InlineData("Solvarin.Storage")]
    [InlineData("Solvarin.Protocol")]
    public void NoUiReachesTheToolsTheServerOrTheLibraries(string name)
    {
        var projects = ReadProjects();
        var reached = Reach(projects, name);
        Assert.DoesNotContain(reached, Ui.Contains);
        // Packages are checked on each reached project, so one brought in through an indirect
        // reference is caught too.
        Assert.All(reached, each => Assert.DoesNotContain("Raylib-cs", projects[each].Packages));
        if (name == "Solvarin.RoomServer")
            Assert.DoesNotContain("Solvarin.Online", reached);
    }

    [Fact]
    public void OnlyTheDesktopHostKnowsRaylib()
    {
        var projects = ReadProjects();
        Assert.Equal(["Solvarin.Desktop"], projects.Where(p => p.Value.Packages.Contains("Raylib-cs")).Select(p => p.Key));
    }

    private sealed record Project(string[] References, string[] Packages);

    // The project and everything it reaches through its references, itself included.
    private static HashSet<string> Reach(Dictionary<string, Project> projects, string name)
    {
        var reached = new HashSet<string>();
        var next = new Stack<string>([name]);
        while (next.TryPop(out var at))
        {
            // Add returns false for a name already seen, so shared references are expanded once
            // and a cycle would still end. From Solvarin.Sim, Solvarin.Core is pushed twice,
            // directly and through Solvarin.Storage, but expanded once.
            if (reached.Add(at))
            {
                foreach (var reference in projects[at].References)
                    next.Push(reference);
            }
        }
        return reached;
    }

    private static Dictionary<string, Project> ReadProjects()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var projects = new Dictionary<string, Project>();
        foreach (var file in Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories))
        {
            // The path is taken relative to src, so a bin or obj folder higher up in the
            // checkout's own path does not exclude every project.
            var folder = Path.GetRelativePath(src, file).Split(Path.DirectorySeparatorChar);
            if (folder.Contains("bin") || folder.Contains("obj"))
                continue;
            var xml = XDocument.Load(file);
            // Matches elements by their plain name, without an XML namespace. An item that has no
            // Include attribute yields an empty name instead of being skipped.
            string[] Items(string kind, Func<string, string> name) =>
                [.. xml.Descendants(kind).Select(item => name((string?)item.Attribute("Include") ?? ""))];
            // Backslashes are replaced first because they do not separate folders on every
            // platform; "..\Solvarin.Core\Solvarin.Core.csproj" becomes "Solvarin.Core". Add
            // throws if two project files share a name.
            projects.Add(Path.GetFileNameWithoutExtension(file), new Project(
                Items("ProjectReference", include => Path.GetFileNameWithoutExtension(include.Replace('\\', '/'))),
                Items("PackageReference", include => include)));
        }
        return projects;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; Parent is
        // null above the drive root, which ends the search.
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at is not null; at = at.Parent)
            if (File.Exists(Path.Combine(at.FullName, "Solvarin.slnx"))) return at.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
