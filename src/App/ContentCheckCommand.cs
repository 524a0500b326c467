/*
 * Starts the engine headless and without a log file, runs the engine's and then the game's content
 * checks on the same data path, and prints the joined list after shutdown; the exit code is 0 only
 * when that list is empty.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.App;

/// <summary>--check-content: loads every document under content/ and lists what is wrong.</summary>
public static class ContentCheckCommand
{
    public static int Run(EngineOptions options)
    {
        options.LogToFile = false;
        HeadlessHost.Start(options);
        Boot.Start(null);
        var problems = Rotmarch.Engine.Content.ContentCheck.Run(Application.dataPath);
        problems.AddRange(Rotmarch.Game.Core.LevelContentCheck.Run(Application.dataPath));
        EngineLoop.Shutdown();
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? "content: no problems" : "content: " + problems.Count + " problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
