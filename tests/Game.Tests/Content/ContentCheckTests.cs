/*
 * Runs ContentCheck.Run over a content directory and compares the problems it returns with the
 * expected ones. The first test takes the repository's own content and expects none; the others
 * write a small TempContent tree that mixes known faults with correct entries. Each test starts a
 * HeadlessHost on the directory it is about to check, and calls EngineLoop.Shutdown in a finally
 * block so that a failed assertion does not leave the engine running for the next test.
 */
using Rotmarch.Engine.Content;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Game.Tests.Content;

/// <summary>Every document the game ships loads cleanly: data errors are caught here, not in play.</summary>
public class ContentCheckTests
{
    /// <summary>
    /// Climbs from the test's output directory to the nearest folder that holds Rotmarch.slnx and
    /// returns the content path beside it, so the depth of the build output does not matter.
    /// LevelContentCheckTests uses it too, which is why it is internal.
    /// </summary>
    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx"))) return Path.Combine(dir.FullName, "content");
        // Reached when the climb has passed the file system's root, where Parent is null.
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
            // The joined list is the failure message, so one run names every problem found and not
            // just the first.
            Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }

    /// <summary>
    /// The three fonts cover an empty file, a file of stray bytes and words whose last line is a
    /// bare char without fields, and one with a single usable character, id 65. The resource paths
    /// in the template leave out the .fnt extension.
    /// </summary>
    [Fact]
    public void FontsWhoseDescriptionGivesNoCharactersAreReported()
    {
        using var content = new Rotmarch.Game.Tests.Core.TempContent()
            .With("fonts/Empty.fnt", "")
            .With("fonts/Garbage.fnt", "\u0001\u0002 PNG IHDR not a font at all\nchar\n")
            .With("fonts/Good.fnt", "common lineHeight=10 base=8 scaleW=16 scaleH=16\nchar id=65 x=0 y=0 width=4 height=4 xadvance=5\n")
            .With("gui/Fonts.json", """
                { "$document": "template", "root": { "name": "Fonts", "children": [
                  { "name": "E", "components": [ { "type": "GUIBase_FontEx", "fields": { "m_FontDescriptionFile": { "resource": "fonts/Empty" } } } ] },
                  { "name": "G", "components": [ { "type": "GUIBase_FontEx", "fields": { "m_FontDescriptionFile": { "resource": "fonts/Garbage" } } } ] },
                  { "name": "OK", "components": [ { "type": "GUIBase_FontEx", "fields": { "m_FontDescriptionFile": { "resource": "fonts/Good" } } } ] } ] } }
                """);
        HeadlessHost.Start(new EngineOptions { ContentDir = content.Dir, LogToFile = false, LogToConsole = false, Seed = 1 });
        try
        {
            var problems = ContentCheck.Run(content.Dir);
            // Comparing the whole list also proves that the Good font is not reported, and it
            // fixes the order: Empty before Garbage, as in the template.
            Assert.Equal(new[]
            {
                "ContentCheck: gui/Fonts.json: GUIBase_FontEx: Empty: the description defines no characters; texts in this font will not show",
                "ContentCheck: gui/Fonts.json: GUIBase_FontEx: Garbage: the description defines no characters; texts in this font will not show",
            }, problems);
        }
        finally
        {
            // Runs before content is disposed at the end of the method, so the temporary files
            // outlast the engine.
            EngineLoop.Shutdown();
        }
    }
    /// <summary>
    /// Mission 1 fits and must stay silent. Mission 2 finds a TimeDefense group whose only child is
    /// StoryDefence, mission 3 finds no CarryResources group at all, and both end in the same kind
    /// of message.
    /// </summary>
    [Fact]
    public void AMissionRowNamingALevelThatCannotPlayItsTypeIsReported()
    {
        // the yard plays kills; its defence is a story variant no mission draws; "nowhere" has no scene
        using var content = new Rotmarch.Game.Tests.Core.TempContent()
            .With("scenes/levels/yard.json", """
                { "$document": "scene", "objects": [ { "name": "Level", "children": [ { "name": "_GameZone", "children": [
                  { "name": "Kill", "components": [ { "type": "GameFlowSupport", "fields": { "MissionType": "KillZombies" } } ],
                    "children": [ { "name": "GamePlay1_kill" } ] },
                  { "name": "Defence", "components": [ { "type": "GameFlowSupport", "fields": { "MissionType": "TimeDefense" } } ],
                    "children": [ { "name": "StoryDefence" } ] } ] } ] } ] }
                """)
            .With("City/CityGameplayData.json", """
                { "$document": "template", "root": { "name": "CityGameplayData", "components": [
                  { "type": "MissionFlowData", "fields": { "m_UIDGenerator": 5, "m_Data": [
                    { "missionType": "KillZombies", "levels": [ "yard" ], "m_UID": 1 },
                    { "missionType": "TimeDefense", "levels": [ "yard" ], "m_UID": 2 },
                    { "missionType": "CarryResources", "levels": [ "yard" ], "m_UID": 3 },
                    { "missionType": "KillZombies", "levels": [ "nowhere" ], "m_UID": 4 } ] } },
                  { "type": "MissionGraphicData", "fields": { "m_Data": [ { "level": "yard" }, { "level": "nowhere" } ] } } ] } }
                """);
        HeadlessHost.Start(new EngineOptions { ContentDir = content.Dir, LogToFile = false, LogToConsole = false, Seed = 1 });
        try
        {
            var problems = ContentCheck.Run(content.Dir);
            // Mission 4 gets only the message about its scene; no second one about missing
            // KillZombies gameplay may follow.
            Assert.Equal(new[]
            {
                "ContentCheck: City/CityGameplayData.json: MissionFlowData: mission 2 is TimeDefense on level 'yard', which has no TimeDefense gameplay a mission can play",
                "ContentCheck: City/CityGameplayData.json: MissionFlowData: mission 3 is CarryResources on level 'yard', which has no CarryResources gameplay a mission can play",
                "ContentCheck: City/CityGameplayData.json: MissionFlowData: mission 4 names level 'nowhere', which has no readable scene under scenes/levels",
            }, problems);
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }

    /// <summary>
    /// Each button is 100 by 40. A and B lie 80 apart across and 20 down, less than the size both
    /// ways, so they share a 20 by 20 area; D is 220 across from B and clear of it. E lies exactly
    /// on A, yet only buttons of the same layout count as a pair.
    /// </summary>
    [Fact]
    public void TwoOverlappingButtonsALayoutShowsAreReported()
    {
        // A and B overlap; C lies on B but starts hidden (it takes B's place); D lies apart; E overlaps A from another layout
        static string Button(string name, int x, int y, bool shown = true) =>
            "{ \"name\": \"" + name + "\", \"transform\": { \"position\": [" + x + ", " + y + ", 0] }, \"components\": [ " +
            "{ \"type\": \"GUIBase_Widget\", \"fields\": { \"m_Width\": 100, \"m_Height\": 40" + (shown ? "" : ", \"m_VisibleOnLayoutShow\": false") + " } }, " +
            "{ \"type\": \"GUIBase_Button\" } ] }";
        using var content = new Rotmarch.Game.Tests.Core.TempContent()
            .With("scenes/Menus.json", "{ \"$document\": \"scene\", \"objects\": [ { \"name\": \"Platform\", \"children\": [ " +
                "{ \"name\": \"Main\", \"components\": [ { \"type\": \"GUIBase_Layout\" } ], \"children\": [ " +
                Button("A", 100, 100) + ", " + Button("B", 180, 120) + ", " + Button("C", 180, 120, shown: false) + ", " + Button("D", 400, 100) + " ] }, " +
                "{ \"name\": \"Popup\", \"components\": [ { \"type\": \"GUIBase_Layout\" } ], \"children\": [ " + Button("E", 100, 100) + " ] } ] } ] }");
        HeadlessHost.Start(new EngineOptions { ContentDir = content.Dir, LogToFile = false, LogToConsole = false, Seed = 1 });
        try
        {
            var problems = ContentCheck.Run(content.Dir);
            // The pair is reported once, not again as B and A.
            Assert.Equal(new[] { "ContentCheck: scenes/Menus.json: GUIBase_Layout: in layout 'Main' the buttons 'A' and 'B' overlap" }, problems);
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}
