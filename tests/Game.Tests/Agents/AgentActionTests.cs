/*
 * Tests the factory that builds agent actions by kind and keeps returned ones for reuse. Create
 * hands back a pooled action or builds a new one, and Return puts it into the pool for its kind.
 * The pool is static and outlives a single test, so tests that depend on its contents call Clear
 * first.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class AgentActionTests : PlannerFixture
{
    [Fact]
    public void GoToByAnimGetsItsResetDefaultsNewAndRecycled()
    {
        AgentActionFactory.Clear();
        var fresh = (AgentActionGoToByAnim)AgentActionFactory.Create(AgentActionFactory.E_Type.GotoByAnim)!;
        Assert.Equal(0.6f, fresh.MinDistance);
        Assert.False(fresh.UseNavMeshAgentRotation);

        // Both values are moved off their defaults so that anything left over after recycling
        // would show.
        fresh.MinDistance = 3f;
        fresh.UseNavMeshAgentRotation = true;
        AgentActionFactory.Return(fresh);
        var again = (AgentActionGoToByAnim)AgentActionFactory.Create(AgentActionFactory.E_Type.GotoByAnim)!;

        // Being the same object proves the defaults below come from a reset and not from a new
        // instance.
        Assert.Same(fresh, again);
        Assert.Equal(0.6f, again.MinDistance);
        Assert.False(again.UseNavMeshAgentRotation);
    }

    /// <summary>
    /// Count is the end mark of the enum, used as the loop bound further down, and is refused like
    /// the kinds without a class.
    /// </summary>
    [Theory]
    [InlineData(AgentActionFactory.E_Type.Block)]
    [InlineData(AgentActionFactory.E_Type.WeaponShow)]
    [InlineData(AgentActionFactory.E_Type.Count)]
    public void KindsWithoutAClassGiveNothing(AgentActionFactory.E_Type kind)
    {
        Assert.Null(AgentActionFactory.Create(kind));
        Assert.Contains("no AgentAction to create", Errors);
    }

    [Fact]
    public void ReturnedActionsComeBackActiveUntilThePoolIsCleared()
    {
        AgentActionFactory.Clear();
        AgentAction a = AgentActionFactory.Create(AgentActionFactory.E_Type.AttackMelee)!;
        // Finished before it goes back, so the active state seen after reuse must have been set
        // again by Create.
        a.SetSuccess();
        AgentActionFactory.Return(a);
        Assert.True(a.IsUnused());

        AgentAction b = AgentActionFactory.Create(AgentActionFactory.E_Type.AttackMelee)!;
        Assert.Same(a, b);
        Assert.True(b.IsActive());

        AgentActionFactory.Return(b);
        AgentActionFactory.Clear();
        // The action was in the pool when it was cleared, so a new one has to be built.
        Assert.NotSame(b, AgentActionFactory.Create(AgentActionFactory.E_Type.AttackMelee));
    }

    [Fact]
    public void EveryKindWithAClassIsBuiltWithItsOwnType()
    {
        // Walks the whole enum from Idle up to Count, so a kind added without a class fails here
        // unless it is listed as an exception.
        for (var kind = AgentActionFactory.E_Type.Idle; kind < AgentActionFactory.E_Type.Count; kind++)
        {
            AgentAction? action = AgentActionFactory.Create(kind);
            if (kind is AgentActionFactory.E_Type.Block or AgentActionFactory.E_Type.WeaponShow)
            {
                Assert.Null(action);
                continue;
            }
            Assert.Equal(kind, action!.Type);
            AgentActionFactory.Return(action);
        }
        var crawl = (AgentActionCrawlTo)AgentActionFactory.Create(AgentActionFactory.E_Type.CrawlTo)!;
        Assert.Equal(E_MotionType.Crawl, crawl.Motion);
        Assert.Equal(0.3f, crawl.MinDistance);
    }
}
