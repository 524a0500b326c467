/*
 * Checks the sprite renderer by itself, without a manager or platform: how slots are handed out,
 * where vertices and UVs land, how hiding works and what is sent to the mesh. Each test takes a
 * new renderer from NewRenderer and calls it directly. No frames are run, so the upload test calls
 * UpdateMeshIfNeeded itself. A slot owns four vertices and six indices, so slot n begins at vertex
 * 4n.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

public class GuiRendererTests : GuiFixture
{
    private ZKGuiRenderer NewRenderer()
    {
        var r = new GameObject("R").AddComponent<ZKGuiRenderer>();
        r.ZeroLocation = ZKGuiRenderer.ZeroLocationEnum.UpperLeft;
        r.SetMaterial(Material);
        return r;
    }

    private static ZKGuiSprite Add(ZKGuiRenderer r) => r.AddSprite(null, Matrix4x4.Identity, 10, 10, 0, 0, Vector2.Zero, Vector2.One);

    [Fact]
    public void SlotsGrowInBlocksAndFreedSlotsAreReusedInOrder()
    {
        var r = NewRenderer();
        Assert.Equal(10, r.SlotCount);
        var first = new ZKGuiSprite[10];
        for (var i = 0; i < 10; i++) first[i] = Add(r);
        var eleventh = Add(r);
        Assert.Equal(20, r.SlotCount);
        Assert.Equal(10, eleventh.index);
        Assert.Null(r.GetSprite(20));

        // Slots wait in a queue. Slots 11 to 19 were queued when the block was added, then 3 and 1
        // join behind them, so 3 comes back before 1.
        r.RemoveSprite(first[3]);
        r.RemoveSprite(first[1]);
        for (var i = 11; i < 20; i++) Add(r);      // the nine never-used slots come first
        Assert.Equal(3, Add(r).index);
        Assert.Equal(1, Add(r).index);
    }

    [Fact]
    public void UpperLeftElementIsPlacedByItsCorner()
    {
        var r = NewRenderer();
        var s = r.AddElement(Vector2.Zero, 100, 50, 0, 0, 0, 50, 100, 50);
        // The corner 0, 0 lies at −640, 360 from the centre of a 1280 × 720 screen; half the size,
        // 50 and 25, gives the centre −590, 335.
        Assert.Equal(new Vector3(-590, 335, 0), s.Matrix.Translation);
        // The corners run top-left, bottom-left, bottom-right, top-right, which the index check
        // below relies on.
        var v = r.vertices;
        Assert.Equal(new Vector3(-640, 360, 0), v[0]);   // top-left
        Assert.Equal(new Vector3(-540, 310, 0), v[2]);   // bottom-right
        // UVs from a pixel rectangle whose lower edge is row 50 of a 256-pixel texture.
        Assert.Equal(new Vector2(0, 1 - 50f / 256), s.lowerLeftUV);
        Assert.Equal(new Vector2(100f / 256, 50f / 256), s.uvDimensions);
        // Windings: (TL, TR, BL) and (TR, BR, BL).
        Assert.Equal([0, 3, 1, 3, 2, 1], r.triIndices[..6]);
    }

    [Fact]
    public void HideShowAndIllegalShows()
    {
        var r = NewRenderer();
        var s = Add(r);
        // Hiding collapses the slot's vertices to zero but keeps the slot, so showing has to work
        // them out again.
        r.HideSprite(s);
        Assert.True(s.hidden);
        Assert.False(r.IsAnySpriteActive());
        Assert.Equal(Vector3.Zero, r.vertices[0]);
        r.ShowSprite(s);
        Assert.True(r.IsAnySpriteActive());
        Assert.NotEqual(Vector3.Zero, r.vertices[0]);
        r.ShowSprite(s);                       // not hidden: nothing
        Assert.Equal(1, r.ActiveSpriteCount);
        r.ShowSprite(r.GetSprite(5)!);         // free slot: nothing
        Assert.Equal(1, r.ActiveSpriteCount);
    }

    [Fact]
    public void UploadSendsOnlyWhatChangedAndOnlyTheChangedBlock()
    {
        var r = NewRenderer();
        for (var i = 0; i < 10; i++) Add(r);
        // The first call uploads all ten quads, 40 vertices; the counters read after it are the
        // baseline for the steps below.
        r.UpdateMeshIfNeeded();
        var mesh = r.Mesh!;
        Assert.Equal(40, mesh.vertexCount);
        var uploads = mesh.Uploads;
        var elements = mesh.ElementsUploaded;

        r.countChanged = true;                 // only the count flag: nothing is sent
        r.UpdateMeshIfNeeded();
        Assert.Equal(uploads, mesh.Uploads);
        // Cleared by hand so that the next upload stems from the moved sprite alone.
        r.countChanged = false;

        // Slot 6 owns vertices 24 to 27, so a single upload of four elements is expected.
        r.UpdateSpritePosSize(r.GetSprite(6)!, 300, 300, 20, 20, 0, 0);
        r.UpdateMeshIfNeeded();
        Assert.Equal(uploads + 1, mesh.Uploads);
        Assert.Equal(elements + 4, mesh.ElementsUploaded);
        Assert.Equal(r.vertices[24], mesh.vertices[24]);
    }
}
