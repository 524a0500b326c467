/*
 * Builds a temporary content folder, points Application.s_ContentDir at it and loads text through
 * Resources.Load, checking caching, case rules and the folder boundary.
 */
namespace Rotmarch.Engine.Tests.Core;

public class ResourcesTests : EngineTest
{
    [Fact]
    public void LoadsTextCachedMatchesFolderCaseAndStaysInsideContent()
    {
        var root = Path.Combine(Path.GetTempPath(), "rotmarch-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "gui"));
        File.WriteAllText(Path.Combine(root, "gui", "Note.txt"), "hello");
        // Lies beside the content root and really exists, so the null for the "../" path below
        // comes from the boundary, not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(root) + ".txt"), "secret");
        try
        {
            Application.s_ContentDir = root;
            var a = Resources.Load<TextAsset>("gui/Note");
            Assert.Equal("hello", a!.text);
            // A second load returns the same instance, so callers share one asset.
            Assert.Same(a, Resources.Load<TextAsset>("gui/Note"));
            Assert.Equal("hello", Resources.Load<TextAsset>("Gui/Note")!.text);   // folder spelt as the designers did
            Assert.Null(Resources.Load<TextAsset>("gui/note"));                     // the file name must match
            Assert.Null(Resources.Load<TextAsset>("../outside-" + Path.GetFileName(root)));
            Assert.Null(Resources.Load<TextAsset>("nothing/here"));
        }
        finally
        {
            Directory.Delete(root, true);
            File.Delete(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(root) + ".txt"));
        }
    }
}
