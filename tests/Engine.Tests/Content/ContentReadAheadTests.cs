using Rotmarch.Engine;
using Rotmarch.Engine.Content;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Content;

/// <summary>
/// Puts a clip reference inside an object inside an array, so that reading ahead has to look deeper
/// than a component's own fields.
/// </summary>
[Serializable]
public class AheadTrack
{
    public string Title = "";
    public AudioClip? Clip;
}

/// <summary>A component naming assets of every kind a scene's document reads ahead.</summary>
public class AheadProbe : Behaviour
{
    public AudioClip? Sound;
    public Material? Paint;
    public Texture2D? Picture;
    public TextAsset? Notes;
    public List<AudioClip> More = new();
    public AheadTrack[] Tracks = Array.Empty<AheadTrack>();
}

/// <summary>A class only a start's record names: nothing else in the tests looks it up.</summary>
public class RecordedProbe : Behaviour
{
    private void Awake() { }
}

/// <summary>
/// The asset files a scene's document names are read on worker threads while the engine boots; the scene then loads
/// with the same assets, and says the same about a bad file, as one whose files are read at load. A file changed
/// after its read is read again.
/// </summary>
public class ContentReadAheadTests : ContentTest
{
    /// <summary>
    /// Names six files: three sounds, a material, a texture and a text. The texture is also used by
    /// the material.
    /// </summary>
    private const string SCENE = """
        { '$document': 'scene',
          'objects': [ { 'name': 'Probe', 'components': [ { 'type': 'AheadProbe', 'fields': {
            'Sound': { 'resource': 'sounds/beep' },
            'Paint': { 'resource': 'materials/red' },
            'Picture': { 'resource': 'textures/dot' },
            'Notes': { 'resource': 'notes/readme' },
            'More': [ { 'resource': 'sounds/boop' } ],
            'Tracks': [ { 'Title': 'one', 'Clip': { 'resource': 'sounds/tune' } } ] } } ] } ] }
        """;

    /// <summary>
    /// The material can be replaced by a test; the default one uses the same texture as the Picture
    /// field.
    /// </summary>
    private void WriteContent(string material = "{ 'shader': 'Unlit/Texture', 'color': [1, 0, 0, 1], 'textures': { '_MainTex': 'textures/dot' } }")
    {
        Put("scenes/Ahead.json", SCENE);
        Put("materials/red.mat", material);
        Put("notes/readme.txt", "read me");
        WriteWav("sounds/beep.wav", 100);
        WriteWav("sounds/boop.wav", 200);
        WriteWav("sounds/tune.wav", 300);
        var dot = new Texture2D(2, 2);
        // Four different pixels, one of them with another alpha, so that swapped channels or rows
        // would show in Facts.
        dot.SetPixels32(new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(1, 2, 3, 4) });
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(Dir, "textures")).FullName, "dot.png"), dot.EncodeToPNG());
    }

    /// <summary>
    /// Writes a 16-bit mono file at 22050 Hz. The three sounds differ in length, so a mix-up
    /// between them shows in the sample count.
    /// </summary>
    private void WriteWav(string relative, int samples)
    {
        var file = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var w = new BinaryWriter(File.Create(file));
        // 36 is the part of the 44-byte header that follows this size field; each sample adds two
        // bytes.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // The steps of 97 stay inside a short for the lengths used here: the highest is 299 * 97 =
        // 29003.
        for (var i = 0; i < samples; i++) w.Write((short)(i * 97));
    }

    [Fact]
    public void A_start_s_record_looks_its_classes_up_while_the_class_index_is_still_being_made()
    {
        var record = Path.Combine(Dir, "start-Test-headless.reads");
        File.WriteAllText(record, "class\tNo.Such.Class\nclass\t\nclass\tSystem.String\nclass\tRecordedProbe\nclass\t" + typeof(RecordedProbe).FullName + "\n");
        // the index of component classes is made on a worker at the same time, under its lock, for tens of milliseconds
        var indexLock = typeof(TypeCatalog).GetField("s_Lock", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Monitor.Enter(indexLock);
        try
        {
            EngineLoop.Prepare(new EngineOptions { ContentDir = Dir, StartReads = record });
            Assert.True(SpinWait.SpinUntil(() => BehaviourTypeInfo.InUse.Any(i => i.Type == typeof(RecordedProbe)), 10_000),
                "the record's class waited for the index");
        }
        finally
        {
            Monitor.Exit(indexLock);
        }
    }

    /// <summary>Boots with the scene as the first one (its files start reading at boot), or without, then loads it.</summary>
    private (AheadProbe probe, List<string> said) Load(bool ahead, Action? beforeLoad = null, int taken = 7)
    {
        // Taken is a running count, so only its growth during this load is compared.
        var takenBefore = ContentReadAhead.Taken;
        HeadlessHost.Start(new EngineOptions
        {
            LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Dir, FirstScene = ahead ? "Ahead" : null,
            DataDir = Path.Combine(Dir, "..", Path.GetFileName(Dir) + "-data"),
        });
        // the scene's document and the six files it names
        if (ahead) Assert.True(SpinWait.SpinUntil(() => ContentReadAhead.Waiting is { Files: >= 7, Reading: 0 }, 20_000), "the files were not read ahead");
        // Runs after the files have been read and before the load, the only moment at which a
        // change makes the earlier read stale.
        beforeLoad?.Invoke();
        // Only the load is captured, not the boot, so both ways of loading can be compared line by
        // line.
        var said = Logged(() =>
        {
            SceneManager.LoadScene("Ahead");
            // LoadScene only asks for the scene; this frame carries the load out.
            EngineLoop.Frame();
        });
        var probe = GameObject.Find("Probe")!.GetComponent<AheadProbe>()!;
        // Proves that the load used what was read ahead. It is left out when beforeLoad ran,
        // because changed files are read again and lower the count.
        if (ahead && beforeLoad is null) Assert.True(ContentReadAhead.Taken - takenBefore >= taken, "the load read the files itself");
        return (probe, said);
    }

    /// <summary>
    /// Reduces the assets to names, numbers and text, so the result can still be compared after the
    /// engine that loaded them has shut down. Sample sums are written with "R" to keep their full
    /// precision.
    /// </summary>
    private static object[] Facts(AheadProbe p)
    {
        var pixels = p.Picture!.GetPixels32();
        var clips = new[] { p.Sound, p.More[0], p.Tracks[0].Clip };
        return
        [
            string.Join(",", clips.Select(c => c!.name + ":" + c.samples + "@" + c.frequency)),
            string.Join(",", clips.Select(c => { var d = new float[c!.samples]; c.GetData(d, 0); return d.Sum().ToString("R"); })),
            p.Paint!.color.ToString(), p.Paint.shader.name, (p.Paint.mainTexture as Texture2D)?.GetPixels32().Length ?? -1,
            p.Picture.width + "x" + p.Picture.height + ":" + string.Join(";", pixels.Select(c => c.r + "," + c.g + "," + c.b + "," + c.a)),
            p.Notes!.text,
        ];
    }

    [Fact]
    public void A_scene_read_ahead_loads_the_same_assets_as_one_read_at_load()
    {
        WriteContent();
        var (atLoad, saidAtLoad) = Load(ahead: false);
        // Has to be taken before the shutdown, while the first engine's assets are still there.
        var expected = Facts(atLoad);
        EngineLoop.Shutdown();

        var (readAhead, saidAhead) = Load(ahead: true);

        Assert.Equal(expected, Facts(readAhead));
        Assert.Equal(saidAtLoad, saidAhead);
    }

    [Fact]
    public void A_file_changed_after_it_was_read_ahead_is_read_again()
    {
        WriteContent();
        var (probe, _) = Load(ahead: true, beforeLoad: () =>
        {
            // 150 samples in place of 100, and blue in place of red below: a load that used the
            // earlier reads would show the old values.
            WriteWav("sounds/beep.wav", 150);
            Put("materials/red.mat", "{ 'shader': 'Unlit/Texture', 'color': [0, 0, 1, 1] }");
        });

        Assert.Equal(150, probe.Sound!.samples);
        Assert.Equal(new Color(0, 0, 1, 1), probe.Paint!.color);
    }

    /// <summary>
    /// Covers a sound and a picture that cannot be decoded, a material cut off in mid-text, and a
    /// material that is valid JSON but names an unknown shader and key.
    /// </summary>
    [Theory]
    [InlineData("sounds/beep.wav", "RIFF but not a sound")]
    [InlineData("materials/red.mat", "{ 'shader': ")]
    [InlineData("materials/red.mat", "{ 'shader': 'Nope', 'colour': 3 }")]
    [InlineData("textures/dot.png", "not an image")]
    public void A_bad_file_read_ahead_says_at_load_what_it_says_when_read_at_load(string file, string text)
    {
        WriteContent();
        Put(file, text);
        var (_, saidAtLoad) = Load(ahead: false);
        // Without this, two empty logs would count as equal and the test would prove nothing.
        Assert.NotEmpty(saidAtLoad);
        EngineLoop.Shutdown();

        // the bad file's read finds nothing to hand over: its load reads it
        var (_, saidAhead) = Load(ahead: true, taken: 6);

        Assert.Equal(saidAtLoad, saidAhead);
    }
}
