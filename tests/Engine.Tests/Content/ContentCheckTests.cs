/*
 * Runs ContentCheck over a temporary content folder and compares the problems it lists.
 * PutCleanContent writes files that agree with each other; the tests either check them as they are
 * or add broken ones beside them. Each test touches Host first, so that an engine reading the same
 * folder is running when the check starts. The expected texts hold line and column numbers, so the
 * layout of the broken files is part of the test.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Content;

namespace Rotmarch.Engine.Tests.Content;

public class ContentCheckTests : ContentTest
{
    /// <summary>
    /// Holds a template, a layout and a scene that use it, a plain JSON table and a text file. The
    /// last two carry no document marker and must be passed over without complaint.
    /// </summary>
    private void PutCleanContent()
    {
        Put("Props/Crate.json", "{ '$document': 'template', 'root': { 'name': 'Crate', 'components': [ { 'type': 'DocOther', 'fields': { 'Value': 1 } } ] } }");
        // The child takes the name "Crate" from the template's root, as does the one in the scene
        // below, which is how the reference to 'Crate' finds it.
        Put("Gui/Panel.json", "{ '$document': 'layout', 'root': { 'name': 'Panel', 'children': [ { 'template': 'Props/Crate' } ] } }");
        Put("scenes/Yard.json", """
            { '$document': 'scene', 'objects': [
              { 'name': 'Keeper', 'components': [ { 'type': 'DocProbe', 'fields': {
                'Template': { 'resource': 'Props/Crate' }, 'Target': { 'ref': 'Crate' } } } ] },
              { 'template': 'Props/Crate' }
            ] }
            """);
        Put("Tables/Rows.json", "{ 'rows': [1, 2] }");
        Put("Texts/readme.txt", "not JSON at all {");
    }

    [Fact]
    public void CleanContentHasNoProblemsAndWakesNothing()
    {
        _ = Host;
        PutCleanContent();
        Assert.Empty(ContentCheck.Run(Dir));
        // The check has to resolve components and fields without running them: an Awake would have
        // added a line here.
        Assert.Empty(DocProbe.Calls);
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void EveryKindOfProblemIsListedOnceWithItsFile()
    {
        _ = Host;
        PutCleanContent();
        // The child whose template is missing still exists as Unit/Gone. That is why 'Other' is
        // reported as having no DocProbe there, while 'Point' is reported as having no object at
        // all.
        Put("Units/Bad.json", """
            { '$document': 'template', 'root': { 'name': 'Unit', 'components': [
              { 'type': 'Ghost' },
              { 'type': 'DocProbe', 'fields': { 'Missing': 1, 'Point': { 'ref': 'Unit/Nowhere' },
                'Template': { 'resource': 'Props/NoCrate' }, 'Other': { 'ref': 'Unit/Gone' } } }
            ], 'children': [ { 'template': 'Props/Gone' } ] } }
            """);
        // The outer brace is never closed, so the error stands at column 68, one past the 67
        // characters of text.
        Put("scenes/Broken.json", "{ '$document': 'scene', 'objects': [ { 'template': 'Units/Bad' } ] ");
        // Scenes are known by file name without their folder, so this one clashes with
        // scenes/Yard.json.
        Put("scenes/old/Yard.json", "{ '$document': 'scene', 'objects': [] }");
        Put("scenes/Notes.json", "{ 'note': 'left here' }");
        Put("Tables/Broken.json", "{ 'rows': [1, 2 }");
        Put("materials/Bad.mat", "{ \"shader\": \"Diffuse\", \"floats\": { \"_Glow\": \"bright\" } }");
        Put("models/Broken.glb", "glTF but not really");
        var problems = ContentCheck.Run(Dir);
        var expected = new[]
        {
            "Units/Bad.json(2:3): Unit: unknown component type 'Ghost'",
            "Units/Bad.json(5:18): Unit/Gone: missing template 'Props/Gone'",
            "Units/Bad.json(3:48): Unit: unknown field 'Missing' on DocProbe",
            "Units/Bad.json(3:60): Unit: DocProbe.Point: broken reference: no object 'Unit/Nowhere' in Units/Bad.json",
            "Units/Bad.json(4:17): Unit: DocProbe.Template: missing resource 'Props/NoCrate' (GameObject)",
            "Units/Bad.json(4:59): Unit: DocProbe.Other: broken reference: no DocProbe on 'Unit/Gone'",
            "scenes/Broken.json(1:68): malformed JSON",
            "scenes/Notes.json: not a scene document",
            "Tables/Broken.json(1:17): malformed JSON",
            "scenes/old/Yard.json: scene name 'Yard' is already used by scenes/Yard.json",
            "materials/Bad.mat: floats._Glow: a number",
            "models/Broken.glb: not a readable model",
        };
        // Searches by part of the text and prints the whole list on failure, since a wrong column
        // is otherwise hard to find.
        foreach (var e in expected)
            Assert.True(problems.Count(p => p.Contains(e, StringComparison.Ordinal)) == 1, "expected once: " + e + "\n" + string.Join("\n", problems));
        // With each expected text found once, an equal count rules out further problems, such as
        // follow-up errors from the same fault.
        Assert.Equal(expected.Length, problems.Count);
    }

    [Fact]
    public void AMissingFolderIsAProblem()
    {
        _ = Host;
        Assert.Single(ContentCheck.Run(Path.Combine(Dir, "absent")));
    }
}
