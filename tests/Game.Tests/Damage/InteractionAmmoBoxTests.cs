using Rotmarch.Engine;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Tests.Damage;

public class InteractionAmmoBoxTests : LevelObjectTest
{
    [Fact]
    public void A_used_box_is_out_of_use_until_its_refresh_time_has_passed_and_a_reset_cancels_the_wait()
    {
        var box = Child<InteractionAmmoBox>("AmmoBox");
        box.RefreshTime = 1;
        Host.Run(1);
        box.Enable();
        Assert.False(box.DisableDuringFight);
        box.DoInteraction();
        Assert.False(box.InteractionObjectUsable);
        Assert.False(box.IsEnabled);
        var t0 = Time.time;
        Host.RunUntil(() => Time.time - t0 > 0.9f);
        Assert.False(box.InteractionObjectUsable);
        Assert.True(Host.RunUntil(() => box.InteractionObjectUsable, 60));
        Assert.True(box.IsEnabled);

        box.DoInteraction();
        box.Reset();
        Assert.True(box.InteractionObjectUsable);
        Assert.False(box.IsInvoking(nameof(InteractionAmmoBox.Refreshed)));
    }
}
