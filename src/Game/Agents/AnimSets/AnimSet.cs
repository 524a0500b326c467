using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Agents;

public enum E_ContestState
{
    Start = 0,
    LoopBase = 1,
    LoopWinning = 2,
    LoopLoosing = 3,
    Injury = 4,
    Won = 5,
    Lost = 6,
}

public enum E_KnockdownState
{
    None = -1,
    Down = 0,
    Loop = 1,
    Up = 2,
    Fatality = 3,
}

/// <summary>Which clip of the agent's animation player plays in which situation.</summary>
public abstract class AnimSet : Behaviour
{
    public enum E_TeleportAnim
    {
        In = 0,
        Out = 1,
    }

    /// <summary>A bag that gives each name once per round; a round's last name never opens the next.</summary>
    public class Randomizer
    {
        public readonly List<string> m_List1 = new();
        public readonly List<string> m_List2 = new();
        public List<string> m_Current;

        private readonly List<string> m_Names = new();

        public Randomizer(params string[] names)
        {
            m_Current = m_List1;
            foreach (var n in names) Add(n);
        }

        public void Add(string s)
        {
            m_Names.Add(s);
            m_List1.Add(s);
            // the names drawn move to the second bag one by one: room for all of them keeps a fight's draws from growing it
            if (m_List2.Capacity < m_Names.Count) m_List2.Capacity = m_Names.Count;
        }

        /// <summary>
        /// Back to a fresh bag of every name: a bag kept from an earlier run would draw other clips (of other lengths)
        /// from the same seed.
        /// </summary>
        public void Reset()
        {
            m_List1.Clear();
            m_List2.Clear();
            m_List1.AddRange(m_Names);
            m_Current = m_List1;
        }

        public string Get()
        {
            List<string> other = ReferenceEquals(m_Current, m_List1) ? m_List2 : m_List1;
            int i = Random.Range(0, m_Current.Count);
            string name = m_Current[i];
            if (m_Current.Count == 1)
            {
                if (other.Count > 0) m_Current = other;
                return name;
            }
            m_Current.RemoveAt(i);
            other.Add(name);
            return name;
        }
    }

    /// <summary>Clip names under a key (a speed); draws among the names whose key is near enough.</summary>
    public class KeyedAnimList
    {
        public readonly List<(float Key, string Name)> m_Animations = new();
        private static readonly List<string> s_Scratch = new(8);

        public void AddAnimation(float key, string name) => m_Animations.Add((key, name));

        public void Clear() => m_Animations.Clear();

        public string GetRandomAnim(float key, float threshold, string fallback)
        {
            s_Scratch.Clear();
            foreach (var (k, n) in m_Animations)
                if (MathF.Abs(k - key) <= threshold) s_Scratch.Add(n);
            return s_Scratch.Count == 0 ? fallback : s_Scratch[Random.Range(0, s_Scratch.Count)];
        }
    }

    protected static NotSupportedException Unsupported(string what) => new(GetName() + "." + what + " is not supported");

    private static string GetName() => nameof(AnimSet);

    public abstract string GetIdleAnim();

    public virtual string GetIdleActionAnim() => throw Unsupported(nameof(GetIdleActionAnim));

    public abstract string GetMoveAnim(E_MotionSide motionSide);

    public virtual string GetStrafeAnim(E_StrafeDirection dir) => throw Unsupported(nameof(GetStrafeAnim));

    public virtual string? GetRotateAnim(E_RotationType rotationType, float angle) => null;

    public virtual string GetDodgeAnim(E_Direction dir) => throw Unsupported(nameof(GetDodgeAnim));

    public virtual string? GetBlockAnim(int state) => null;

    public virtual string GetKnockdowAnim(E_KnockdownState knockdownState) => throw Unsupported(nameof(GetKnockdowAnim));

    public virtual string GetContestAnim(E_ContestState state) => state switch
    {
        E_ContestState.Start => "ContestStart",
        E_ContestState.LoopBase => "ContestLoopNormal",
        E_ContestState.LoopWinning => "ContestLoopGood",
        E_ContestState.LoopLoosing => "ContestLoopBad",
        E_ContestState.Injury => Random.Range(0, 2) == 0 ? "ContestInjury1" : "ContestInjury2",
        E_ContestState.Won => "ContestWin",
        E_ContestState.Lost => "ContestLoss",
        _ => throw new ArgumentException(" = " + state, nameof(state)),
    };

    public abstract string GetWeaponAnim(E_WeaponAction action);

    public abstract string GetInjuryAnim(E_BodyPart bodyPart, bool bDestroy, E_Direction direction);

    public virtual string GetInjuryCritAnim() => throw Unsupported(nameof(GetInjuryCritAnim));

    public virtual string GetStandToCrawlAnim(E_MotionSide side) => throw Unsupported(nameof(GetStandToCrawlAnim));

    public abstract string GetDeathAnim(E_BodyPart bodyPart);

    public virtual string GetTeleportAnim(E_TeleportAnim type) => throw Unsupported(nameof(GetTeleportAnim));

    public virtual string GetGadgetAnim(E_ItemID item) => throw Unsupported(nameof(GetGadgetAnim));
}
