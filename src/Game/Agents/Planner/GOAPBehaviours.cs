/*
 * Fills the builder tables of GOAPActionFactory and GOAPGoalFactory, one lambda per kind, with the
 * game's own action and goal classes. Each factory calls its half from its static constructor, so
 * the table is filled before the first lookup, and again from RegisterDefaults, which puts these
 * builders back over any that replaced them. Nothing is built here: a lambda runs later, when
 * Create has no kept object it can renew, and Create then stores the builder on the new object and
 * calls InitAction or InitGoal.
 */
namespace Rotmarch.Game.Agents;

/// <summary>The concrete planner actions and goals the factories build by default.</summary>
public static class GOAPBehaviours
{
    /// <summary>
    /// On the first pass this runs inside the static constructor of GOAPActionFactory. The calls
    /// back into Register work there because the table's field initializer has already run and the
    /// initializing thread may use the class meanwhile. A later run overwrites the listed slots and
    /// leaves other kinds as they were, so a custom builder for an unlisted kind survives
    /// RegisterDefaults.
    /// </summary>
    internal static void RegisterActions()
    {
        // The kind must match the Type the class hands to its base constructor: Create compares
        // the two before renewing a kept action, so a mismatch would still build but never reuse.
        GOAPActionFactory.Register(E_GOAPAction.Move, o => new GOAPActionMove(o));
        GOAPActionFactory.Register(E_GOAPAction.Goto, o => new GOAPActionGoTo(o));
        GOAPActionFactory.Register(E_GOAPAction.GotoWeaponRange, o => new GOAPActionGoToWeaponRange(o));
        GOAPActionFactory.Register(E_GOAPAction.Boss1Goto, o => new GOAPActionBoss1GoTo(o));
        GOAPActionFactory.Register(E_GOAPAction.BossSantaGoto, o => new GOAPActionBossSantaGoTo(o));
        GOAPActionFactory.Register(E_GOAPAction.CrawlToWeaponRange, o => new GOAPActionCrawlToWeaponRange(o));
        GOAPActionFactory.Register(E_GOAPAction.CheckBait, o => new GOAPActionCheckBait(o));
        GOAPActionFactory.Register(E_GOAPAction.DestroyObject, o => new GOAPActionDestroyObject(o));
        GOAPActionFactory.Register(E_GOAPAction.LookAtTarget, o => new GOAPActionLookAtTarget(o));
        GOAPActionFactory.Register(E_GOAPAction.CheckEvent, o => new GOAPActionCheckEvent(o));
        GOAPActionFactory.Register(E_GOAPAction.WeaponReload, o => new GOAPActionWeaponReload(o));
        GOAPActionFactory.Register(E_GOAPAction.WeaponChange, o => new GOAPActionWeaponChange(o));
        GOAPActionFactory.Register(E_GOAPAction.Use, o => new GOAPActionUse(o));
        GOAPActionFactory.Register(E_GOAPAction.PlayAnim, o => new GOAPActionPlayAnim(o));
        GOAPActionFactory.Register(E_GOAPAction.AttackMelee, o => new GOAPActionAttackMelee(o));
        GOAPActionFactory.Register(E_GOAPAction.AttackVomit, o => new GOAPActionAttackVomit(o));
        GOAPActionFactory.Register(E_GOAPAction.UseGadget, o => new GOAPActionUseGadget(o));
        GOAPActionFactory.Register(E_GOAPAction.Contest, o => new GOAPActionContest(o));
        // built on request, though no agent kind is given them
        GOAPActionFactory.Register(E_GOAPAction.Fallback, o => new GOAPActionFallback(o));
        GOAPActionFactory.Register(E_GOAPAction.CheckLostEnemy, o => new GOAPActionCheckLostEnemy(o));
        GOAPActionFactory.Register(E_GOAPAction.Knockdown, o => new GOAPActionKnockdown(o));
        GOAPActionFactory.Register(E_GOAPAction.Teleport, o => new GOAPActionTeleport(o));
        GOAPActionFactory.Register(E_GOAPAction.DodgeStrafe, o => new GOAPActionDodgeStrafe(o));
        GOAPActionFactory.Register(E_GOAPAction.DodgeStrafeWalk, o => new GOAPActionDodgeStrafeWalk(o));
        GOAPActionFactory.Register(E_GOAPAction.Patrol, o => new GOAPActionPatrol(o));
        GOAPActionFactory.Register(E_GOAPAction.Suppressed, o => new GOAPActionSuppressed(o));
    }

    /// <summary>
    /// A kind with no line here and no builder from elsewhere makes Create log an error and return
    /// null, and GOAPManager.AddGoal then adds nothing.
    /// </summary>
    internal static void RegisterGoals()
    {
        // The order of these lines does not affect which goal wins, since each builder goes to the
        // slot of its kind; a second line for the same kind would replace the first.
        GOAPGoalFactory.Register(E_GOAPGoals.Move, o => new GOAPGoalMove(o));
        GOAPGoalFactory.Register(E_GOAPGoals.LookAtTarget, o => new GOAPGoalLookAtTarget(o));
        GOAPGoalFactory.Register(E_GOAPGoals.CheckEvent, o => new GOAPGoalCheckEvent(o));
        GOAPGoalFactory.Register(E_GOAPGoals.KillTarget, o => new GOAPGoalKillTarget(o));
        GOAPGoalFactory.Register(E_GOAPGoals.WeaponReload, o => new GOAPGoalWeaponReload(o));
        GOAPGoalFactory.Register(E_GOAPGoals.WeaponChange, o => new GOAPGoalWeaponChange(o));
        GOAPGoalFactory.Register(E_GOAPGoals.UseWorldObject, o => new GOAPGoalUseWorldObject(o));
        GOAPGoalFactory.Register(E_GOAPGoals.PlayAnim, o => new GOAPGoalPlayAnim(o));
        GOAPGoalFactory.Register(E_GOAPGoals.CheckBait, o => new GOAPGoalCheckBait(o));
        GOAPGoalFactory.Register(E_GOAPGoals.DestroyObject, o => new GOAPGoalDestroyObject(o));
        GOAPGoalFactory.Register(E_GOAPGoals.UseGadget, o => new GOAPGoalUseGadget(o));
        GOAPGoalFactory.Register(E_GOAPGoals.Contest, o => new GOAPGoalContest(o));
        GOAPGoalFactory.Register(E_GOAPGoals.SpawnAction, o => new GOAPGoalSpawnAction(o));
        GOAPGoalFactory.Register(E_GOAPGoals.Advance, o => new GOAPGoalAdvance(o));
        GOAPGoalFactory.Register(E_GOAPGoals.FallBack, o => new GOAPGoalFallBack(o));
        GOAPGoalFactory.Register(E_GOAPGoals.RunAway, o => new GOAPGoalRunAway(o));
        GOAPGoalFactory.Register(E_GOAPGoals.KeepCombatRange, o => new GOAPGoalKeepCombatRange(o));
        GOAPGoalFactory.Register(E_GOAPGoals.Dodge, o => new GOAPGoalDodge(o));
        GOAPGoalFactory.Register(E_GOAPGoals.CriticalInjury, o => new GOAPGoalCriticalInjury(o));
        GOAPGoalFactory.Register(E_GOAPGoals.Teleport, o => new GOAPGoalTeleport(o));
        GOAPGoalFactory.Register(E_GOAPGoals.Suppressed, o => new GOAPGoalSuppressed(o));
    }
}
