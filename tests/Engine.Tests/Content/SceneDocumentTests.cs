/*
 * Tests scene, template and layout documents from their text to live objects. The first half calls
 * SceneDocumentReader directly and checks rewriting, the document marker and the positions given
 * for faults. The second half writes files with Put, loads them through Resources or SceneManager,
 * and checks the objects, references and log lines that result. Those tests start Host first,
 * because loading needs a running engine. Positions are written as (line:column), counted from 1,
 * so changing the spacing of a fixture changes the expected text.
 */
using System.Numerics;
using System.Text;
using Rotmarch.Engine;
using Rotmarch.Engine.Content;

namespace Rotmarch.Engine.Tests.Content;

public class SceneDocumentTests : ContentTest
{
    /// <summary>
    /// For texts that parse: the reader returns null on malformed JSON, so tests of that case call
    /// it themselves. Problems go to a throwaway list unless the caller passes one.
    /// </summary>
    private static SceneDocument Read(string text, List<string>? problems = null) =>
        SceneDocumentReader.Read(Encoding.UTF8.GetBytes(text), "t.json", new ContentReport(problems ?? new List<string>()))!;

    /// <summary>Fails with every line when no line contains <paramref name="text"/>.</summary>
    private static void Has(List<string> lines, string text) =>
        Assert.True(lines.Exists(l => l.Contains(text, StringComparison.Ordinal)), "no line has: " + text + "\n" + string.Join("\n", lines));

    /// <summary>
    /// Written exactly as the writer lays it out, including what a careless rewrite would lose: the
    /// number spellings 2.50 and -3e2, an unescaped ï, an empty list and object, an unknown key and
    /// the final line break. Short objects stay on one line, while the second wave is spread out
    /// because it holds a nested object.
    /// </summary>
    private const string CANONICAL = """
        {
          "$document": "scene",
          "objects": [
            {
              "name": "Root",
              "tag": "Player",
              "layer": 8,
              "transform": { "position": [1, 2.50, -3e2], "rotation": [0, 90, 0] },
              "components": [
                {
                  "type": "DocProbe",
                  "enabled": false,
                  "fields": {
                    "Text": "naïve \"quoted\" \\ <tag>",
                    "Tint": "#FF8000",
                    "Waves": [
                      { "Count": 2, "Name": "first" },
                      {
                        "Count": 5,
                        "Spot": { "ref": "Root/Child" }
                      }
                    ],
                    "Numbers": [],
                    "Main": {}
                  }
                }
              ],
              "children": [
                { "name": "Child", "active": false },
                { "name": "Box", "template": "Props/Crate" }
              ],
              "editorNote": "kept as written"
            }
          ]
        }

        """;

    [Fact]
    public void CanonicalTextRoundTripsByteForByte()
    {
        // A raw string takes the line endings of the source file, so they are brought to the
        // single line feed that the writer is compared against.
        var text = CANONICAL.Replace("\r\n", "\n");
        var problems = new List<string>();
        var doc = Read(text, problems);
        Assert.Equal(text, doc.Write());
        Assert.Equal(text, Read(doc.Write()).Write());
        Assert.Single(problems);     // the unknown key is reported, and kept
        // Column 21 is where the value of editorNote begins, not its key.
        Assert.Contains("t.json(32:21): Root: unknown key 'editorNote'", problems[0]);
    }

    [Fact]
    public void AnyLayoutRewritesToOneStableText()
    {
        // Puts children before name, and fields before type, so the writer cannot just repeat the
        // order it read.
        const string messy = "{\"$document\":\"template\",\"root\":{\"children\":[{\"name\":\"B\"}],\"name\":\"A\",\"transform\":{\"scale\":[2,2,2]}," +
                             "\"components\":[{\"fields\":{\"Count\":1},\"type\":\"DocProbe\"}]}}";
        var once = Read(messy).Write();
        var twice = Read(once).Write();
        // The first rewrite must already be in final form; otherwise saving an untouched document
        // would change it again.
        Assert.Equal(once, twice);
        // Keys come out in the document order: name, transform, components, children.
        Assert.True(once.IndexOf("\"name\": \"A\"", StringComparison.Ordinal) < once.IndexOf("\"transform\"", StringComparison.Ordinal));
        Assert.True(once.IndexOf("\"components\"", StringComparison.Ordinal) < once.IndexOf("\"children\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The position is where reading could not go on: the second object where a comma is missing,
    /// the brace after a surplus comma, one column past the end of a text that was cut off, and the
    /// first letter after the closed document.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"$document\": \"scene\",\n  \"objects\": [\n    { \"name\": \"A\" }\n    { \"name\": \"B\" }\n  ]\n}", 5, 5)]
    [InlineData("{\n  \"$document\": \"scene\",\n  \"objects\": [ { \"name\": \"A\", } ]\n}", 3, 31)]
    [InlineData("{ \"$document\": \"scene\", \"objects\": [", 1, 37)]
    [InlineData("{ \"$document\": \"scene\" } trailing", 1, 26)]
    public void MalformedJsonIsReportedWithFileLineAndColumn(string text, int line, int column)
    {
        var problems = new List<string>();
        var doc = SceneDocumentReader.Read(Encoding.UTF8.GetBytes(text), "scenes/Bad.json", new ContentReport(problems));
        // Malformed JSON gives no document at all, not the part that was read up to the fault.
        Assert.Null(doc);
        var p = Assert.Single(problems);
        Assert.StartsWith("SceneDocumentReader: scenes/Bad.json(" + line + ":" + column + "): malformed JSON", p);
    }

    /// <summary>
    /// Two unpaired surrogates written as escapes, in a value and in a key, then two byte sequences
    /// that are not UTF-8. The position is the opening quote of the string concerned, not the bad
    /// character: "name" and its colon take columns 3 to 9 in the first case, so its value starts
    /// at 11.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"$document\": \"scene\",\n  \"name\": \"\\ud800\"\n}", 3, 11)]
    [InlineData("{\n  \"$document\": \"scene\",\n  \"\\udc00x\": 1\n}", 3, 3)]
    [InlineData("{ \"$document\": \"scene\", \"objects\": [ { \"name\": \"caf\u00ff\" } ] }", 1, 48)]
    [InlineData("{ \"$document\": \"sc\u00c3\" }", 1, 16)]
    public void TextThatIsNoStringIsReportedWithItsPosition(string latin1, int line, int column)
    {
        // One byte per character, so a lone lead or continuation byte stands in the file as it is.
        var problems = new List<string>();
        Assert.Null(SceneDocumentReader.Read(Encoding.Latin1.GetBytes(latin1), "scenes/Bad.json", new ContentReport(problems)));
        Assert.StartsWith("SceneDocumentReader: scenes/Bad.json(" + line + ":" + column + "): malformed JSON", Assert.Single(problems));
    }

    [Fact]
    public void LayoutErrorsNameTheirPosition()
    {
        var problems = new List<string>();
        // Well-formed JSON with wrong contents: reading goes on after the first fault, so both the
        // layer and the child's name are reported.
        Read("{\n  \"$document\": \"scene\",\n  \"objects\": [\n    { \"name\": \"A\", \"layer\": 40, \"children\": [ { \"name\": 7 } ] }\n  ]\n}", problems);
        Has(problems, "t.json(4:29): A: \"layer\" must be a whole number 0..31");
        // The child has no usable name, so its path uses the default name GameObject.
        Has(problems, "t.json(4:57): A/GameObject: \"name\" must be a string, not a number");
    }

    [Fact]
    public void MarkerTellsDocumentsFromPlainData()
    {
        // A byte order mark and white space before the opening brace are skipped.
        Assert.True(SceneDocument.IsDocument("\uFEFF \n{ \"$document\": \"scene\" }"u8.ToArray()));
        // The marker's presence decides, even with a number as its value.
        Assert.True(SceneDocument.IsDocument(Encoding.UTF8.GetBytes("\uFEFF{\"$document\":1}")));
        // The marker counts only as the first key, so a table that happens to hold it later stays
        // plain data.
        Assert.False(SceneDocument.IsDocument("{ \"rows\": [], \"$document\": \"scene\" }"u8));
        Assert.False(SceneDocument.IsDocument("[1, 2]"u8));
        Assert.False(SceneDocument.IsDocument(""u8));
    }

    // ---- building -----------------------------------------------------------------------------------------

    [Fact]
    public void EveryKindOfDesignerValueIsSet()
    {
        _ = Host;
        // Names the component by its full type name, where the other tests use the short one. It
        // also mixes the accepted forms: enum names, combined flags as a comma-separated list, a
        // bare number for the mask struct, and a private field by its own name.
        Put("Things/Probe.json", """
            { '$document': 'template', 'root': {
              'name': 'P', 'tag': 'Enemy', 'layer': 9, 'active': false,
              'transform': { 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2] },
              'components': [ { 'type': 'Rotmarch.Engine.Tests.Content.DocProbe', 'enabled': false, 'fields': {
                'Count': 7, 'Speed': 1.5, 'Flag': true, 'Text': 'hi', 'Mood': 'Angry', 'Senses': 'Sight, Smell',
                'Offset': [0.5, 0, -1], 'Turn': [0, 0, 0.7071068, 0.7071068], 'Tint': [1, 0.5, 0], 'Area': [1, 2, 30, 40],
                'Layers': -5, 'm_Secret': 42, 'Numbers': [3, 1, 2],
                'Waves': [ { 'Count': 4 }, { 'Name': 'b', 'Spot': { 'ref': 'P' } } ],
                'Main': { 'Delay': 9 }
              } } ]
            } }
            """);
        var go = Resources.Load<GameObject>("Things/Probe")!;
        var p = go.GetComponent<DocProbe>()!;
        Assert.Equal(("P", "Enemy", 9, false), (go.name, go.tag, go.layer, go.activeSelf));
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        // Compared with a tolerance because the angles pass through a quaternion and back.
        Assert.True((new Vector3(0, 90, 0) - go.transform.localEulerAngles).Length() < 1e-3f);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.False(p.enabled);
        Assert.Equal((7, 1.5f, true, "hi", DocMood.Angry, DocSense.Sight | DocSense.Smell), (p.Count, p.Speed, p.Flag, p.Text, p.Mood, p.Senses));
        Assert.Equal(new Vector3(0.5f, 0, -1), p.Offset);
        Assert.True(MathF.Abs(p.Turn.Z - 0.7071068f) < 1e-5f);
        // Three numbers are enough for a colour; alpha is then 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), p.Tint);
        Assert.Equal(new Rect(1, 2, 30, 40), p.Area);
        Assert.Equal(-5, p.Layers.value);
        Assert.Equal(42, p.Secret);
        Assert.Equal(new[] { 3, 1, 2 }, p.Numbers);
        Assert.Equal(2, p.Waves.Count);
        Assert.Equal((4, "w", 2f), (p.Waves[0].Count, p.Waves[0].Name, p.Waves[0].Delay));   // unset fields keep their defaults
        // The reference sits inside a list element and names the root itself, so paths start with
        // the root's own name.
        Assert.Equal(("b", go.transform), (p.Waves[1].Name, p.Waves[1].Spot));
        // Setting only Delay leaves Count at its default of 1.
        Assert.Equal((1, 9f), (p.Main.Count, p.Main.Delay));
    }

    [Fact]
    public void ReferencesPointInsideTheDocumentAndCopiesRemapThem()
    {
        _ = Host;
        // The type of the field decides what a path yields: the object for Target, its transform
        // for Point, a component for Other. The null in Points is a deliberate empty entry.
        Put("Units/Squad.json", """
            { '$document': 'template', 'root': {
              'name': 'Squad',
              'components': [ { 'type': 'DocProbe', 'fields': {
                'Target': { 'ref': 'Squad/Leader' },
                'Point': { 'ref': 'Squad/Leader/Eyes' },
                'Other': { 'ref': 'Squad/Leader', 'component': 'DocProbe' },
                'Points': [ { 'ref': 'Squad/Leader/Eyes' }, null, { 'ref': 'Squad' } ]
              } } ],
              'children': [ { 'name': 'Leader', 'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 5 } } ],
                              'children': [ { 'name': 'Eyes' } ] } ]
            } }
            """);
        var t = Resources.Load<GameObject>("Units/Squad")!;
        var p = t.GetComponent<DocProbe>()!;
        var leader = t.transform.Find("Leader")!;
        Assert.Same(leader.gameObject, p.Target);
        Assert.Same(leader.Find("Eyes"), p.Point);
        Assert.Same(leader.GetComponent<DocProbe>(), p.Other);
        // The null keeps its place, so the entries after it do not move up.
        Assert.Equal(new[] { leader.Find("Eyes"), null, t.transform }, p.Points);

        var copy = EngineObject.Instantiate(t);
        var cp = copy.GetComponent<DocProbe>()!;
        var cl = copy.transform.Find("Leader")!;
        // The references in a copy must lead to the copy's own children. If they still pointed
        // into the template, changing a copy would change the shared object.
        Assert.Same(cl.gameObject, cp.Target);
        Assert.Same(cl.Find("Eyes"), cp.Point);
        Assert.Same(cl.GetComponent<DocProbe>(), cp.Other);
        Assert.Same(copy.transform, cp.Points[2]);
    }

    [Fact]
    public void NestedTemplatesBuildWithOverridesAndKeepTheirOwnReferences()
    {
        _ = Host;
        // Its reference is written with the template's own root name, Gun, and must still work
        // where the template is used under another name.
        Put("Props/Gun.json", """
            { '$document': 'template', 'root': { 'name': 'Gun',
              'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 1, 'Speed': 2, 'Point': { 'ref': 'Gun/Muzzle' } } } ],
              'children': [ { 'name': 'Muzzle', 'transform': { 'position': [0, 0, 1] } } ] } }
            """);
        // Gives its child no name, so the child is called Gun after the template, which the path
        // Hand/Holster/Gun/Muzzle below relies on.
        Put("Props/Holster.json", """
            { '$document': 'template', 'root': { 'name': 'Holster',
              'children': [ { 'template': 'Props/Gun' } ] } }
            """);
        // Uses the gun twice: once directly, renamed, with a changed field, an added component and
        // an added child, and once through the holster. The outer reference reaches into the first
        // by its new name, Sidearm.
        Put("Units/Soldier.json", """
            { '$document': 'template', 'root': { 'name': 'Soldier',
              'components': [ { 'type': 'DocOther' }, { 'type': 'DocProbe', 'fields': {
                  'Target': { 'ref': 'Soldier/Hand/Sidearm/Muzzle' }, 'Template': { 'resource': 'Props/Gun' } } } ],
              'children': [ { 'name': 'Hand', 'children': [
                { 'template': 'Props/Gun', 'name': 'Sidearm', 'transform': { 'position': [0.2, 0, 0] },
                  'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 9 } }, { 'type': 'DocOther', 'fields': { 'Value': 3 } } ],
                  'children': [ { 'name': 'Scope' } ] },
                { 'template': 'Props/Holster' } ] } ] } }
            """);
        var soldier = Resources.Load<GameObject>("Units/Soldier")!;
        var sidearm = soldier.transform.Find("Hand/Sidearm")!;
        Assert.Equal(new Vector3(0.2f, 0, 0), sidearm.localPosition);
        var gunProbe = sidearm.GetComponent<DocProbe>()!;
        // Components listed beside a template are merged by type: DocProbe exists already, so only
        // its Count changes and Speed stays 2.
        Assert.Equal((9, 2f), (gunProbe.Count, gunProbe.Speed));            // overridden field, template's field
        Assert.Same(sidearm.Find("Muzzle"), gunProbe.Point);                 // the template's own reference, inside this copy
        Assert.Equal(3f, sidearm.GetComponent<DocOther>()!.Value);           // added component
        Assert.NotNull(sidearm.Find("Scope"));
        Assert.NotNull(soldier.transform.Find("Hand/Holster/Gun/Muzzle"));   // a template in a template in a template
        var probe = soldier.GetComponent<DocProbe>()!;
        Assert.Same(sidearm.Find("Muzzle")!.gameObject, probe.Target);
        Assert.Same(Resources.Load<GameObject>("Props/Gun"), probe.Template);  // a resource reference is the shared template
        // The template field must hold the shared template and not the copy that was built from it
        // in this same document.
        Assert.NotSame(probe.Template, sidearm.gameObject);
    }

    [Fact]
    public void ATemplateThatContainsItselfIsReportedNotExpandedForever()
    {
        _ = Host;
        // A needs B and B needs A. The expansion runs A, B, then stops at the second A, which
        // becomes an object without children.
        Put("Loop/A.json", "{ '$document': 'template', 'root': { 'name': 'A', 'children': [ { 'template': 'Loop/B' } ] } }");
        Put("Loop/B.json", "{ '$document': 'template', 'root': { 'name': 'B', 'children': [ { 'template': 'Loop/A' } ] } }");
        GameObject? a = null;
        var log = Logged(() => a = Resources.Load<GameObject>("Loop/A"));
        Assert.NotNull(a!.transform.Find("B/A"));       // the repeated one is an empty stand-in
        Assert.Equal(0, a.transform.Find("B/A")!.childCount);
        // The fault is reported in the file that closes the circle, at the child entry in B, with
        // a path that starts at B's root.
        Has(log, "Loop/B.json(1:65): B/A: template 'Loop/A' contains itself");
    }

    [Fact]
    public void UnknownTypesAndFieldsAreReportedWithFileAndPathAndTheRestLoads()
    {
        _ = Host;
        // Places good entries after the bad ones, in the fields as well as in the component list,
        // to show that a fault skips only itself.
        Put("Units/Broken.json", """
            { '$document': 'template', 'root': { 'name': 'Unit', 'children': [ { 'name': 'Arm', 'components': [
                { 'type': 'NoSuchComponent', 'fields': { 'X': 1 } },
                { 'type': 'DocProbe', 'fields': { 'Count': 4, 'Nope': 1, 'Speed': 'fast', 'Main': { 'Bogus': 1, 'Count': 6 }, 'Flag': true } },
                { 'type': 'DocOther', 'fields': { 'Value': 2 } }
              ] } ] } }
            """);
        GameObject? go = null;
        var log = Logged(() => go = Resources.Load<GameObject>("Units/Broken"));
        Has(log, "Error: SceneDocumentBuilder: Units/Broken.json(2:5): Unit/Arm: unknown component type 'NoSuchComponent'");
        // A field that does not exist is only a warning; an unknown component type or a value of
        // the wrong kind is an error.
        Has(log, "Warning: SceneDocumentBuilder: Units/Broken.json(3:59): Unit/Arm: unknown field 'Nope' on DocProbe");
        Has(log, "Error: SceneDocumentBuilder: Units/Broken.json(3:71): Unit/Arm: DocProbe.Speed: expected a number, not a string");
        Has(log, "Unit/Arm: DocProbe.Main: unknown field 'Bogus' on DocWave");
        // Four faults, four lines: the fields of the unknown component are not reported on top of
        // it.
        Assert.Equal(4, log.Count);
        var arm = go!.transform.Find("Arm")!;
        var p = arm.GetComponent<DocProbe>()!;
        // Speed keeps its default of 0 after the bad value, while Flag, which comes later, is
        // still set.
        Assert.Equal((4, 0f, 6, true), (p.Count, p.Speed, p.Main.Count, p.Flag));
        Assert.Equal(2f, arm.GetComponent<DocOther>()!.Value);
    }

    [Fact]
    public void ABadValueDeepInAFieldIsReportedWithItsWholePath()
    {
        _ = Host;
        // Puts bad values in the transform, in list elements, in a nested object and in vectors
        // that are too short, so each kind of path has to be spelled out.
        Put("Units/Deep.json", """
            { '$document': 'template', 'root': { 'name': 'Unit', 'transform': { 'position': [1] }, 'components': [
                { 'type': 'DocProbe', 'fields': { 'Waves': [ { 'Count': 2 }, { 'Count': 'x', 'Name': 5 } ], 'Numbers': [1, 2, 'three'],
                  'Main': { 'Count': 'y' }, 'Offset': [1, 2], 'Speed': 1.5 } }
              ] } }
            """);
        GameObject? go = null;
        var log = Logged(() => go = Resources.Load<GameObject>("Units/Deep"));
        foreach (var line in new[]
                 {
                     "Unit: transform.position: expected a list of 3 numbers, not a list",
                     "Unit: DocProbe.Waves[1].Count: expected a number, not a string",
                     "Unit: DocProbe.Waves[1].Name: expected a string, not a number",
                     "Unit: DocProbe.Numbers[2]: expected a number, not a string",
                     "Unit: DocProbe.Main.Count: expected a number, not a string",
                     "Unit: DocProbe.Offset: expected a list of 3 numbers, not a list",
                 })
            Has(log, line);
        // An exact count shows that the good values beside the bad ones cause no lines of their
        // own.
        Assert.Equal(6, log.Count);
        var p = go!.GetComponent<DocProbe>()!;
        Assert.Equal((2, 1.5f), (p.Waves[0].Count, p.Speed));
        // The bad entry leaves a 0 in its place and does not shorten the array.
        Assert.Equal(new[] { 1, 2, 0 }, p.Numbers);
    }

    [Fact]
    public void KeysReadTheSameEscapedOrNotAndAKeyThatIsNotUtf8IsRefused()
    {
        _ = Host;
        // The same key written plainly, escaped, and in a second file: each is the field it names.
        Put("Units/Keys.json", """
            { '$document': 'template', 'root': { 'name': 'Unit', 'components': [
                { 'type': 'DocProbe', 'fields': { 'Count': 3, 'Te\u0078t': 'escaped', 'Sp\u00e9ed': 1 } } ] } }
            """);
        Put("Units/Keys2.json", "{ '$document': 'template', 'root': { 'name': 'Other', 'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 4 } } ] } }");
        // The # only marks the place of the byte that is swapped in next; Put writes text and
        // could not produce a broken sequence.
        var bad = System.Text.Encoding.UTF8.GetBytes("{ \"$document\": \"template\", \"root\": { \"name\": \"Bad\", \"co#mponents\": [] } }");
        bad[Array.IndexOf(bad, (byte)'#')] = 0xC3; // a lead byte with no continuation
        // The Units folder already exists at this point because of the Put calls above.
        File.WriteAllBytes(Path.Combine(Dir, "Units", "BadKey.json"), bad);
        GameObject? a = null, b = null, c = null;
        var log = Logged(() =>
        {
            a = Resources.Load<GameObject>("Units/Keys");
            b = Resources.Load<GameObject>("Units/Keys2");
            c = Resources.Load<GameObject>("Units/BadKey");
        });
        Assert.Equal((3, "escaped", 4), (a!.GetComponent<DocProbe>()!.Count, a.GetComponent<DocProbe>()!.Text, b!.GetComponent<DocProbe>()!.Count));
        // One unreadable key refuses the whole file, since it cannot be known which key was meant.
        Assert.Null(c);
        Has(log, "Unit: unknown field 'Spéed' on DocProbe");
        // Column 53 is the opening quote of the broken key.
        Has(log, "Error: SceneDocumentReader: Units/BadKey.json(1:53): malformed JSON: a text that is not valid UTF-8 or holds an unpaired surrogate");
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void MalformedFilesNeverThrowIntoTheGame()
    {
        _ = Host;
        // Ends without its closing braces; the text is 49 characters long and the fault is given
        // at column 50.
        Put("Units/Bad.json", "{ '$document': 'template', 'root': { 'name': 'A' ");
        // The list is closed with a brace in place of a bracket, at column 54.
        Put("scenes/BadScene.json", "{ '$document': 'scene', 'objects': [ { 'name': 'A' } }");
        var log = Logged(() =>
        {
            Assert.Null(Resources.Load<GameObject>("Units/Bad"));
            SceneManager.LoadScene("BadScene");
            // The load happens in this frame, so the frame has to run inside the captured action.
            Host.Frame();
        });
        Has(log, "Error: SceneDocumentReader: Units/Bad.json(1:50): malformed JSON");
        Has(log, "Error: SceneDocumentReader: scenes/BadScene.json(1:54): malformed JSON");
        // The switch still takes place: the broken scene becomes the active one, with no objects
        // in it.
        Assert.Equal("BadScene", SceneManager.GetActiveScene().name);
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    // A load asked for in a frame reads its document on a worker thread while the frame runs; what the document
    // has to say is said once, by the load, as a load at once says it.
    [Fact]
    public void AnAskedForLoadSaysWhatItsDocumentHoldsOnceAsALoadAtOnceDoes()
    {
        _ = Host;
        // Holds two faults, an unknown key and a 5 among the objects, beside one good object that
        // must still be built.
        const string scene = "{ '$document': 'scene', 'note': 1, 'objects': [ { 'name': 'A', 'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 3 } } ] }, 5 ] }";
        Put("scenes/Asked.json", scene);
        Put("scenes/AtOnce.json", scene);
        var asked = Logged(() =>
        {
            SceneManager.LoadScene("Asked");
            Host.Frame();
        });
        var atOnce = Logged(() => SceneManager.LoadSceneImmediate("AtOnce"));
        // Only the file name may differ. Comparing whole lists also catches a message that is said
        // twice, once by the worker's read and once by the load.
        Assert.Equal(atOnce.Select(l => l.Replace("AtOnce", "Asked")), asked);
        Assert.Single(asked, l => l.StartsWith("Warning: SceneDocumentReader: scenes/Asked.json(1:", StringComparison.Ordinal) && l.Contains("unknown key 'note'"));
        Assert.Single(asked, l => l.Contains("an entry of \"objects\" must be an object"));
        // The object found here comes from AtOnce, the scene loaded last.
        Assert.Equal(3, GameObject.Find("/A")!.GetComponent<DocProbe>()!.Count);
    }

    // ---- templates and scenes -----------------------------------------------------------------------------

    [Fact]
    public void ATemplateIsOneSharedInertObjectAndItsCopiesWake()
    {
        _ = Host;
        Put("Player/PlayerFPV.json", """
            { '$document': 'template', 'root': { 'name': 'PlayerFPV',
              'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 2 } } ],
              'children': [ { 'name': 'Inactive', 'active': false, 'components': [ { 'type': 'DocOther' } ] } ] } }
            """);
        var a = Resources.Load<GameObject>("Player/PlayerFPV")!;
        // Repeated, untyped and component requests lead to the same object, not to a new one each
        // time.
        Assert.Same(a, Resources.Load<GameObject>("Player/PlayerFPV"));
        Assert.Same(a, Resources.Load("Player/PlayerFPV"));
        Assert.Same(a.GetComponent<DocProbe>(), Resources.Load<DocProbe>("Player/PlayerFPV"));
        // The mark has to be on children too, inactive ones included, not just on the root.
        Assert.True(a.m_IsTemplate && a.transform.Find("Inactive")!.gameObject.m_IsTemplate);
        Assert.Single(a.GetComponentsInChildren<DocOther>(true));
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
        // Passing true includes inactive objects, so the template is left out for being a template
        // and not for being inactive.
        Assert.Null(EngineObject.FindObjectOfType<DocProbe>(true));
        Host.Run(3);
        Assert.Empty(DocProbe.Calls);                    // never woken, never started

        a.GetComponent<DocProbe>()!.Count = 11;          // changes last and reach copies
        Assert.Equal(11, Resources.Load<DocProbe>("Player/PlayerFPV")!.Count);
        var copy = EngineObject.Instantiate(a, new Vector3(0, 300, 0), Quaternion.Identity);
        // Awake has run by the time Instantiate returns and already sees the 11 set on the
        // template; Start waits for the next frame. The "-" stands for the empty Other.
        Assert.Equal(new[] { "PlayerFPV(Clone).Awake:11:-" }, DocProbe.Calls);
        Assert.False(copy.m_IsTemplate);
        Assert.Same(SceneManager.GetActiveScene(), copy.scene);
        Host.Frame();
        Assert.Contains("PlayerFPV(Clone).Start", DocProbe.Calls);
        // The full list shows that only the copy ran, and that it woke and started once.
        Assert.Equal(new[] { "PlayerFPV(Clone).Awake:11:-", "PlayerFPV(Clone).Start" }, DocProbe.Calls);
    }

    [Fact]
    public void PlainJsonLoadsAsTextNotAsTemplate()
    {
        _ = Host;
        Put("Tables/Rows.json", "{ 'rows': [1, 2] }");
        // Without the document marker the file offers no object, even though it is valid JSON.
        Assert.Null(Resources.Load<GameObject>("Tables/Rows"));
        Assert.Equal("{ \"rows\": [1, 2] }", Resources.Load<TextAsset>("Tables/Rows")!.text);
        Assert.IsType<TextAsset>(Resources.Load("Tables/Rows"));
    }

    [Fact]
    public void SceneFilesLoadByNameWithValuesSetBeforeAnyAwake()
    {
        _ = Host;
        Put("Props/Crate.json", "{ '$document': 'template', 'root': { 'name': 'Crate', 'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 8 } } ] } }");
        // First and Second refer to each other, so whichever wakes first needs the other's values
        // to be there already. The file lies in a subfolder, yet the scene is loaded by its file
        // name alone.
        Put("scenes/levels/Level1.json", """
            { '$document': 'scene', 'objects': [
              { 'name': 'First', 'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 1, 'Other': { 'ref': 'Second' } } } ] },
              { 'name': 'Second', 'components': [ { 'type': 'DocProbe', 'fields': { 'Count': 2, 'Other': { 'ref': 'First' } } } ] },
              { 'template': 'Props/Crate', 'name': 'Box', 'active': false }
            ] }
            """);
        Assert.Contains("Level1", SceneManager.AllSceneNames());
        SceneManager.LoadScene("Level1");
        Host.Frame();
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("Level1", scene.name);
        // Root objects come out in the order of the document.
        Assert.Equal(new[] { "First", "Second", "Box" }, scene.GetRootGameObjects().Select(g => g.name));
        // Each line ends with the other object's Count. "First.Awake:1:2" is possible only if
        // Second was filled in before First woke.
        Assert.Equal(new[] { "First.Awake:1:2", "Second.Awake:2:1" }, DocProbe.Calls.Take(2));
        // Box is reached through its place among the roots; it is inactive but still holds the
        // template's Count of 8.
        Assert.Equal(8, GameObject.Find("/First") is { } ? scene.GetRootGameObjects()[2].GetComponent<DocProbe>()!.Count : -1);
        Assert.DoesNotContain(DocProbe.Calls, c => c.StartsWith("Box."));   // inactive: not woken

        SceneManager.LoadScene("Level1");                                      // a reload builds fresh objects
        Host.Frame();
        Assert.Equal(3, SceneManager.GetActiveScene().rootCount);
        // Two objects wake per load and the scene is loaded twice; Box adds nothing either time.
        Assert.Equal(4, DocProbe.Calls.Count(c => c.Contains(".Awake")));
    }
}
