namespace Rotmarch.Game.Agents;

/// <summary>Per-kind first-in-first-out pools of agent actions, emptied before each scene change.</summary>
public static class AgentActionFactory
{
    public enum E_Type
    {
        Idle = 0,
        Move = 1,
        Goto = 2,
        GotoByAnim = 3,
        CrawlTo = 4,
        CombatMove = 5,
        Attack = 6,
        AttackMelee = 7,
        AttackVomit = 8,
        Contest = 9,
        Injury = 10,
        InjuryCrit = 11,
        DamageBlocked = 12,
        Block = 13,
        Roll = 14,
        IncommingAttack = 15,
        WeaponShow = 16,
        Rotate = 17,
        Use = 18,
        PlayAnim = 19,
        PlayIdleAnim = 20,
        Death = 21,
        Knockdown = 22,
        Teleport = 23,
        Reload = 24,
        DodgeStrafe = 25,
        WeaponChange = 26,
        UseItem = 27,
        Count = 28,
    }

    private static readonly Queue<AgentAction>[] m_UnusedActions = MakeQueues();

    internal static int CreatedCount { get; private set; }

    internal static int PooledCount(E_Type type) => m_UnusedActions[(int)type].Count;

    public static AgentAction? Create(E_Type type)
    {
        AgentAction? action = null;
        if ((uint)type < (uint)E_Type.Count) m_UnusedActions[(int)type].TryDequeue(out action);
        if (action == null)
        {
            action = Construct(type);
            if (action == null)
            {
                AgentLog.Error("no AgentAction to create");
                return null;
            }
            CreatedCount++;
        }
        action.Reset();
        action.SetActive();
        action.Lend();
        return action;
    }

    // What a zombie's life asks for, per body, at the peak of a busy graveyard fight (in the window too, whose frames
    // tick faster than the headless game's): its turns pile up most, since
    // an agent hands back one finished action a tick while a walk across the fight starts a turn every few frames.
    // The kinds only some bodies reach (a wrestle, a crawl on lost legs, a vomit, a knock-down) get one a body too.
    private static readonly (E_Type Kind, int PerBody)[] s_FightKinds =
    {
        (E_Type.Rotate, 6), (E_Type.Goto, 2), (E_Type.Injury, 1), (E_Type.Death, 1),
        (E_Type.Attack, 1), (E_Type.AttackMelee, 1), (E_Type.Idle, 1), (E_Type.Move, 1), (E_Type.PlayAnim, 1),
        (E_Type.Contest, 1), (E_Type.CrawlTo, 1), (E_Type.AttackVomit, 1), (E_Type.InjuryCrit, 1), (E_Type.Knockdown, 1),
    };

    // the player's own turns beside the kinds it shares with the zombies: a reload, a weapon change, a gadget
    private static readonly E_Type[] s_PlayerKinds = { E_Type.Reload, E_Type.WeaponChange, E_Type.UseItem };

    /// <summary>
    /// Fills the pools to <paramref name="bodies"/> pooled bodies' peak and the player's while a level loads, so a
    /// busy fight neither makes actions nor grows a queue when a dead body hands all of its back at once. Counted
    /// free, since a level left holds on to what its agents took.
    /// </summary>
    public static void Reserve(int bodies)
    {
        foreach (var (kind, perBody) in s_FightKinds) Fill(kind, (bodies + 1) * perBody);
        foreach (var kind in s_PlayerKinds) Fill(kind, 2);
    }

    private static void Fill(E_Type kind, int count)
    {
        var queue = m_UnusedActions[(int)kind];
        queue.EnsureCapacity(count);
        while (queue.Count < count)
        {
            var action = Construct(kind)!;
            CreatedCount++;
            Return(action);
        }
    }

    public static void Return(AgentAction action)
    {
        action.SetUnused();
        m_UnusedActions[(int)action.Type].Enqueue(action);
    }

    public static void Clear()
    {
        for (int i = 0; i < m_UnusedActions.Length; i++) m_UnusedActions[i].Clear();
    }

    private static Queue<AgentAction>[] MakeQueues()
    {
        var queues = new Queue<AgentAction>[(int)E_Type.Count];
        for (int i = 0; i < queues.Length; i++) queues[i] = new Queue<AgentAction>();
        return queues;
    }

    private static AgentAction? Construct(E_Type type)
    {
        switch (type)
        {
            case E_Type.Idle: return new AgentActionIdle();
            case E_Type.Move: return new AgentActionMove();
            case E_Type.Goto: return new AgentActionGoTo();
            case E_Type.GotoByAnim: return new AgentActionGoToByAnim();
            case E_Type.CrawlTo: return new AgentActionCrawlTo();
            case E_Type.CombatMove: return new AgentActioCombatMove();
            case E_Type.Attack: return new AgentActionAttack();
            case E_Type.AttackMelee: return new AgentActionAttackMelee();
            case E_Type.AttackVomit: return new AgentActionAttackVomit();
            case E_Type.Contest: return new AgentActionContest();
            case E_Type.Injury: return new AgentActionInjury();
            case E_Type.InjuryCrit: return new AgentActionInjuryCrit();
            case E_Type.DamageBlocked: return new AgentActionDamageBlocked();
            case E_Type.Roll: return new AgentActionRoll();
            case E_Type.IncommingAttack: return new AgentActionIncommingAttack();
            case E_Type.Rotate: return new AgentActionRotate();
            case E_Type.Use: return new AgentActionUse();
            case E_Type.PlayAnim: return new AgentActionPlayAnim();
            case E_Type.PlayIdleAnim: return new AgentActionPlayIdleAnim();
            case E_Type.Death: return new AgentActionDeath();
            case E_Type.Knockdown: return new AgentActionKnockdown();
            case E_Type.Teleport: return new AgentActionTeleport();
            case E_Type.Reload: return new AgentActionReload();
            case E_Type.DodgeStrafe: return new AgentActionDodgeStrafe();
            case E_Type.WeaponChange: return new AgentActionWeaponChange();
            case E_Type.UseItem: return new AgentActionUseItem();
            default: return null;
        }
    }
}
