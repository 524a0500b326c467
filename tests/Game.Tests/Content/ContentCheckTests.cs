using Rotmarch.Engine.Content;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Game.Tests.Content;

/// <summary>Every document the game ships loads cleanly: data errors are caught here, not in play.</summary>
public class ContentCheckTests
{
    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void ShippedContentHasNoProblems()
    {
        var content = RepoContent();
        HeadlessHost.Start(new EngineOptions { ContentDir = content, LogToFile = false, LogToConsole = false, Seed = 1 });
        try
        {
            var problems = ContentCheck.Run(content);
            Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}
