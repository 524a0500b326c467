/*
 * Checks the lookup between layer names and layer numbers, and the table that says which pairs of
 * layers ignore each other. The table is read in both orders throughout, since a pair set as (8,
 * 9) has to answer for (9, 8) too.
 */
namespace Rotmarch.Engine.Tests.Physics;

public class LayerTests : PhysicsTest
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Player", 8)]
    [InlineData("Enemy", 9)]
    [InlineData("EnemyBox", 10)]
    [InlineData("Ignore Enemy", 11)]
    [InlineData("Ignore Player", 12)]
    [InlineData("Ignore Bullets", 15)]
    [InlineData("Pumpkin", 17)]
    [InlineData("WalkOnlyWhenSpawn", 18)]
    [InlineData("No Such Layer", -1)]
    [InlineData("", -1)]
    public void Names_map_to_numbers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Only known names make the way back; -1 stands for an unknown name and has no layer to
        // look up.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Masks_and_the_default_matrix()
    {
        // The unknown "Nope" adds no bit, so the mask is 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Player", "Enemy", "Nope"));
        // -5 is every bit set except bit 2, the "Ignore Raycast" layer.
        Assert.Equal(-5, Engine.Physics.DefaultRaycastLayers);
        Assert.Equal("", LayerMask.LayerToName(40));
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(8, 12));
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(12, 8));
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 11));
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(8, 9));
        Engine.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));
        Engine.Physics.IgnoreLayerCollision(9, 8, false);
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(8, 9));
    }
}
