using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// The limbs of one zombie. A lost limb keeps its bone, scaled down to nothing late in every frame after the
/// animation posed it; losing a leg drops a living zombie into a crawl. Bones are looked up once per pooled body.
/// </summary>
public class LimbManager
{
    public const float Intact = 1f;
    public const float Destroyed = 0.01f;
    public const float BigHead = 2f;

    public struct BoneInfo
    {
        public Transform? m_Bone;
        public float Modifier = Intact;   // a body not yet initialised has all its limbs

        public BoneInfo() { }

        public void Init(string boneName, Transform[]? bones)
        {
            var i = FindBone(boneName, bones);
            m_Bone = i < 0 ? null : bones![i];
        }

        public static int FindBone(string boneName, Transform[]? bones)
        {
            if (bones is null) return -1;
            for (var i = 0; i < bones.Length; i++)
                if (bones[i] is { } b && b && b.name == boneName) return i;
            return -1;
        }

        public readonly void ApplyModifier()
        {
            if (m_Bone is { } bone && bone) bone.localScale = new Vector3(Modifier, Modifier, Modifier);
        }
    }

    private AgentHuman? m_Owner;
    private bool m_Initialized;
    private BoneInfo m_Head = new(), m_ArmL = new(), m_ArmR = new(), m_LegL = new(), m_LegR = new();

    public LimbManager(AgentHuman? owner) => m_Owner = owner;

    public AgentHuman? Owner
    {
        get => m_Owner;
        set => m_Owner = value;
    }

    /// <summary>Arms and legs lost in this life; head and body are not counted.</summary>
    public int LimbsDecapitated { get; set; }

    public BoneInfo Head => m_Head;

    /// <summary>Prepares the limbs for a new life.</summary>
    public void Init()
    {
        var owner = m_Owner;
        if (owner is null || !owner) return;
        if (owner.IsModelHidden) owner.ShowModel(true);
        if (!m_Initialized)
        {
            var bones = Bones(owner);
            m_Head.Init("Head", bones);
            m_ArmL.Init("Larm", bones);
            m_ArmR.Init("Rarm", bones);
            m_LegL.Init("Lcalf", bones);
            m_LegR.Init("Rcalf", bones);
            m_Initialized = true;
        }
        var bigHeads = Player.Player.Instance is { } player && player.ActivePowerup == E_ItemID.BigHeads;
        m_Head.Modifier = bigHeads ? BigHead : Intact;
        m_ArmL.Modifier = m_ArmR.Modifier = m_LegL.Modifier = m_LegR.Modifier = Intact;
        LimbsDecapitated = 0;
        // Our clips key rotations and positions only, so nothing else gives a lost limb of the last life its size back.
        m_Head.ApplyModifier();
        m_ArmL.ApplyModifier();
        m_ArmR.ApplyModifier();
        m_LegL.ApplyModifier();
        m_LegR.ApplyModifier();
    }

    /// <summary>The skinned mesh's bones; a body drawn as parts hung on its bones offers the whole hierarchy.</summary>
    private static Transform[]? Bones(AgentHuman owner)
    {
        if (owner.SkinnedMeshRenderer is { } skin && skin && skin.bones.Length > 0) return skin.bones;
        return owner.GetComponentsInChildren<Transform>(true);
    }

    /// <summary>Destroys a body part; false for a value that is none.</summary>
    public bool DecapitateLimbs(E_BodyPart part, bool willDie)
    {
        switch (part)
        {
            case E_BodyPart.Body:
                m_Owner?.ShowModel(false);
                return true;
            case E_BodyPart.Head:
                m_Head.Modifier = Destroyed;
                return true;
            case E_BodyPart.LeftArm:
                m_ArmL.Modifier = Destroyed;
                LimbsDecapitated++;
                return true;
            case E_BodyPart.RightArm:
                m_ArmR.Modifier = Destroyed;
                LimbsDecapitated++;
                return true;
            case E_BodyPart.LeftLeg:
                m_LegL.Modifier = Destroyed;
                LimbsDecapitated++;
                if (!willDie) StartCrawl(E_MotionSide.Left);
                return true;
            case E_BodyPart.RightLeg:
                m_LegR.Modifier = Destroyed;
                LimbsDecapitated++;
                if (!willDie) StartCrawl(E_MotionSide.Right);
                return true;
            default:
                return false;
        }
    }

    public void RemoveHead() => m_Head.Modifier = Destroyed;

    /// <summary>Late in the frame: bones of lost (or grown) parts take their size; intact ones stay the animation's.</summary>
    public void UpdateDecapitatedLimbs()
    {
        Apply(in m_Head);
        Apply(in m_ArmL);
        Apply(in m_ArmR);
        Apply(in m_LegL);
        Apply(in m_LegR);
    }

    private static void Apply(in BoneInfo info)
    {
        if (info.Modifier < 0.5f || info.Modifier > 1.5f) info.ApplyModifier();
    }

    /// <summary>Whether the part's size lies outside <paramref name="scale"/> ± <paramref name="threshold"/>.</summary>
    public bool IsScaled(E_BodyPart part, float scale, float threshold)
    {
        float m;
        switch (part)
        {
            case E_BodyPart.Head: m = m_Head.Modifier; break;
            case E_BodyPart.LeftArm: m = m_ArmL.Modifier; break;
            case E_BodyPart.RightArm: m = m_ArmR.Modifier; break;
            case E_BodyPart.LeftLeg: m = m_LegL.Modifier; break;
            case E_BodyPart.RightLeg: m = m_LegR.Modifier; break;
            default: return false;
        }
        return m < scale - threshold || m > scale + threshold;
    }

    /// <summary>A standing zombie falls to the side of its lost leg and crawls from then on.</summary>
    public void StartCrawl(E_MotionSide side)
    {
        var owner = m_Owner;
        if (owner is null || !owner) return;
        if (owner.WorldState.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() != E_BodyPose.Stand) return;
        if (owner.NavMeshAgent is { } nav) nav.autoTraverseOffMeshLink = true;
        var clip = owner.AnimSet?.GetStandToCrawlAnim(side);
        owner.StartCoroutine(_DoCrawlTransition(clip));
    }

    public IEnumerator _DoCrawlTransition(string? clip)
    {
        var owner = m_Owner!;
        yield return new WaitForEndOfFrame();
        owner.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.StandToCrawl);
        var length = owner.PlayAnim(clip, E_TriState.False);
        yield return new WaitForSeconds(length - 0.2f);
        owner.BlackBoard.CrawlTime = 0f;
        owner.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
    }
}
