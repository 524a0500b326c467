/*
 * Checks how a Memory ages, replaces, forgets and recycles its facts. Each test builds a Memory
 * with no owner, fills it through Stored and moves time on by calling Update, each call counting
 * as 0.1 seconds. The fact pool in FactsFactory is static, so the last test compares its counts
 * before and after instead of expecting fixed numbers.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class MemoryTests : PlannerFixture
{
    private static Fact Stored(Memory memory, E_EventTypes kind, float liveTime = 0.2f, float delay = 0f)
    {
        // The times are set before AddFact because adding can change them: a fact that replaces
        // one of its kind takes over the remaining delay.
        Fact fact = FactsFactory.Create(kind);
        fact.LiveTime = liveTime;
        fact.Delay = delay;
        memory.AddFact(fact);
        return fact;
    }

    [Fact]
    public void ADefaultFactFadesToHalfAndIsForgottenNextStep()
    {
        var memory = new Memory(null);
        Fact fact = Stored(memory, E_EventTypes.EnemyStep);

        // Belief starts at 1 and loses 0.1 / 0.2 = 0.5 per step, so the second step brings it to
        // 0.
        memory.Update();
        Assert.Equal(0.5f, fact.Belief, 5);
        memory.Update();
        Assert.Null(memory.GetFact(E_EventTypes.EnemyStep));
    }

    [Fact]
    public void ASightingLastingAHundredSecondsIsForgottenAThousandTicksAfterItsDelay()
    {
        var memory = new Memory(null);
        Stored(memory, E_EventTypes.EnemySee, liveTime: 100f, delay: 0.3f);
        int ticks = 0;
        // GetValidFact stays null while the delay runs, though GetFact already finds the fact: 0.3
        // / 0.1 gives 3 ticks.
        while (memory.GetValidFact(E_EventTypes.EnemySee) == null)
        {
            memory.Update();
            ticks++;
        }
        Assert.Equal(3, ticks);

        ticks = 0;
        while (memory.GetFact(E_EventTypes.EnemySee) != null)
        {
            memory.Update();
            ticks++;
        }
        Assert.Equal(1000, ticks);
    }

    [Fact]
    public void AReplacingFactInheritsTheRemainingDelay()
    {
        var memory = new Memory(null);
        Fact old = Stored(memory, E_EventTypes.EnemyLost, delay: 0.3f);
        Fact replacement = Stored(memory, E_EventTypes.EnemyLost, delay: 0f);

        Assert.Equal(0.3f, replacement.Delay);
        Assert.Same(replacement, memory.GetFact(E_EventTypes.EnemyLost));
        Assert.Null(memory.GetValidFact(E_EventTypes.EnemyLost));
        Assert.Null(old.Agent);
    }

    [Fact]
    public void OnlyOneFactIsForgottenPerStepTheLowerKindFirst()
    {
        var memory = new Memory(null);
        Stored(memory, E_EventTypes.EnemyFire, liveTime: 0f);
        Stored(memory, E_EventTypes.Alert, liveTime: 0f);

        memory.Update();
        Assert.Null(memory.GetFact(E_EventTypes.EnemyFire));
        Assert.NotNull(memory.GetFact(E_EventTypes.Alert));
        memory.Update();
        Assert.Null(memory.GetFact(E_EventTypes.Alert));
    }

    [Fact]
    public void ResetHandsEveryFactBackCleanAndThePoolIsReused()
    {
        AgentHuman enemy = NewAgent("Enemy");
        var memory = new Memory(null);
        var facts = new List<Fact>();
        foreach (E_EventTypes kind in new[] { E_EventTypes.EnemySee, E_EventTypes.EnemyInjuredMe, E_EventTypes.Alert })
        {
            Fact f = Stored(memory, kind);
            f.Agent = enemy;
            f.Belief = 0.4f;
            facts.Add(f);
        }
        // Read while the three facts are out of the pool, so Reset must raise it by exactly three.
        int pooled = FactsFactory.PooledCount;

        memory.Reset();

        Assert.Equal(pooled + 3, FactsFactory.PooledCount);
        Assert.All(facts, f => Assert.True(f.Belief == 1f && f.Agent == null && f.m_DataMask == 0));
        Assert.Null(memory.GetFact(E_EventTypes.EnemySee));

        int created = FactsFactory.CreatedCount;
        // Two updates forget each default fact, so every round can take back the one just returned
        // and nothing new is created.
        for (int i = 0; i < 50; i++)
        {
            Stored(memory, E_EventTypes.EnemyStep);
            memory.Update();
            memory.Update();
        }
        Assert.Equal(created, FactsFactory.CreatedCount);
    }
}
