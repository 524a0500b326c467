using Rotmarch.Engine;

namespace Rotmarch.Game.Damage;

/// <summary>The clip, speed and invulnerability with which agents cross the off-mesh link it sits on.</summary>
public partial class ActionPoint : Behaviour
{
    [Serializable]
    public class AnimData
    {
        public AnimationClip? m_Anim;
        public float m_MoveSpeed;
    }

    public AnimData m_AnimMove = new();
    public AnimData m_AnimRun = new();
    public bool AgentInvulnerable;
}
