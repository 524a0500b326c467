/*
 * Checks the pixels of the generated atlas against the rectangles that GuiAtlas reports. For each
 * named sprite it turns the normalised rectangle into pixels, compares the gutter with the nearest
 * edge pixels, and stores the padded cell. Once the cells are collected, they are compared
 * pairwise for overlap.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>The generated atlas: every sprite stands in a gutter of its own edge pixels, so smooth filtering never reaches a neighbour.</summary>
public class GuiAtlasPaddingTests : GuiFixture
{
    private const int PAD = 2;

    [Fact]
    public void EverySpriteIsSurroundedByItsOwnEdgePixels()
    {
        var atlas = GuiAtlas.Load(GuiTestScene.ATLAS)!;
        var tex = GuiAssets.LoadTexture(GuiTestScene.ATLAS)!.engineTexture!;
        var px = tex.GetPixels32();
        Color32 At(int x, int yFromTop) => px[(tex.height - 1 - yFromTop) * tex.width + x];   // rows run bottom to top

        var cells = new List<(string Name, int X0, int Y0, int X1, int Y1)>();
        foreach (var name in new[] { "Panel", "Button", "ButtonDown", "Dot", "Bar", "Arrow", "White" })
        {
            Assert.True(atlas.TryGetRect(name, out var pos, out var size), name);
            int x = (int)MathF.Round(pos.X * tex.width), y = (int)MathF.Round(pos.Y * tex.height);
            int w = (int)MathF.Round(size.X * tex.width), h = (int)MathF.Round(size.Y * tex.height);
            // Besides proving the gutter fits, this keeps the reads below inside the texture; a
            // column outside it would land in a neighbouring row.
            Assert.True(x >= PAD && y >= PAD && x + w + PAD <= tex.width && y + h + PAD <= tex.height, name);
            for (var j = -PAD; j < h + PAD; j++)
            {
                for (var i = -PAD; i < w + PAD; i++)
                {
                    if (i >= 0 && i < w && j >= 0 && j < h) continue;
                    // Clamping picks the nearest sprite pixel: with w = 10, i = -2 reads column 0
                    // and i = 11 reads column 9. Gutter corners therefore repeat the sprite's
                    // corner pixel.
                    var edge = At(x + Math.Clamp(i, 0, w - 1), y + Math.Clamp(j, 0, h - 1));
                    Assert.Equal(edge, At(x + i, y + j));
                }
            }
            cells.Add((name, x - PAD, y - PAD, x + w + PAD, y + h + PAD));
        }
        foreach (var a in cells)
            foreach (var b in cells)
                if (a.Name != b.Name) Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, a.Name + " overlaps " + b.Name);
    }
}
