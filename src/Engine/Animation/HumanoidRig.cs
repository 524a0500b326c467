/*
 * Builds a jointed body in code from one table of bones, giving the humanoid clips a hierarchy to
 * move. Build walks the table in order, creates each bone under the parent its path names, adds a
 * cube to it if asked, and then puts an Animation with the loaded clips on the root. Paths are
 * relative to that root, both in the table and in BonePaths.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// The stand-in body: a bone hierarchy (pelvis, Spine01, Head, Larm/Lforearm/Lhand, Rarm/Rforearm/Rhand,
/// Lthigh/Lcalf/Lfoot, Rthigh/Rcalf/Rfoot) with a primitive part under each bone and an <see cref="Animation"/>
/// holding the humanoid clips of content/clips (idle, walk, run, attack, death).
/// </summary>
public static class HumanoidRig
{
    /// <summary>
    /// Each name serves twice: as the end of the clip's resource path and as the name it is added
    /// under.
    /// </summary>
    public static readonly string[] ClipNames = { "idle", "walk", "run", "attack", "death" };

    /// <summary>
    /// Parents must come before their children, because Build looks each parent up among the bones
    /// made so far. Local is the offset from the parent bone and Part the size of the cube. Down a
    /// leg the heights add up to 1 - 0.06 - 0.45 - 0.45 = 0.04, the foot bone's height above the
    /// root.
    /// </summary>
    private static readonly (string Path, Vector3 Local, Vector3 Part)[] s_Bones =
    {
        ("pelvis", new Vector3(0f, 1f, 0f), new Vector3(0.32f, 0.18f, 0.2f)),
        ("pelvis/Spine01", new Vector3(0f, 0.25f, 0f), new Vector3(0.38f, 0.45f, 0.22f)),
        ("pelvis/Spine01/Head", new Vector3(0f, 0.45f, 0f), new Vector3(0.22f, 0.26f, 0.24f)),
        ("pelvis/Spine01/Larm", new Vector3(-0.24f, 0.36f, 0f), new Vector3(0.1f, 0.3f, 0.1f)),
        ("pelvis/Spine01/Larm/Lforearm", new Vector3(0f, -0.3f, 0f), new Vector3(0.09f, 0.26f, 0.09f)),
        ("pelvis/Spine01/Larm/Lforearm/Lhand", new Vector3(0f, -0.27f, 0f), new Vector3(0.08f, 0.1f, 0.04f)),
        ("pelvis/Spine01/Rarm", new Vector3(0.24f, 0.36f, 0f), new Vector3(0.1f, 0.3f, 0.1f)),
        ("pelvis/Spine01/Rarm/Rforearm", new Vector3(0f, -0.3f, 0f), new Vector3(0.09f, 0.26f, 0.09f)),
        ("pelvis/Spine01/Rarm/Rforearm/Rhand", new Vector3(0f, -0.27f, 0f), new Vector3(0.08f, 0.1f, 0.04f)),
        ("pelvis/Lthigh", new Vector3(-0.1f, -0.06f, 0f), new Vector3(0.14f, 0.42f, 0.14f)),
        ("pelvis/Lthigh/Lcalf", new Vector3(0f, -0.45f, 0f), new Vector3(0.11f, 0.4f, 0.11f)),
        ("pelvis/Lthigh/Lcalf/Lfoot", new Vector3(0f, -0.45f, 0.04f), new Vector3(0.1f, 0.06f, 0.22f)),
        ("pelvis/Rthigh", new Vector3(0.1f, -0.06f, 0f), new Vector3(0.14f, 0.42f, 0.14f)),
        ("pelvis/Rthigh/Rcalf", new Vector3(0f, -0.45f, 0f), new Vector3(0.11f, 0.4f, 0.11f)),
        ("pelvis/Rthigh/Rcalf/Rfoot", new Vector3(0f, -0.45f, 0.04f), new Vector3(0.1f, 0.06f, 0.22f)),
    };

    public static IReadOnlyList<string> BonePaths
    {
        // Each read fills a new array, so hold on to the result instead of reading the property in
        // a loop.
        get
        {
            var list = new string[s_Bones.Length];
            for (var i = 0; i < list.Length; i++) list[i] = s_Bones[i].Path;
            return list;
        }
    }

    /// <summary>Builds the body; clips missing from content are logged and left out.</summary>
    public static GameObject Build(string name = "Humanoid", bool withParts = true)
    {
        var root = new GameObject(name);
        foreach (var (path, local, part) in s_Bones)
        {
            var slash = path.LastIndexOf('/');
            var bone = new GameObject(slash < 0 ? path : path[(slash + 1)..]);
            // For "pelvis/Lthigh/Lcalf" the bone is named Lcalf and the parent is found at
            // "pelvis/Lthigh"; a path without a slash goes straight under the root.
            var parent = slash < 0 ? root.transform : root.transform.Find(path[..slash])!;
            bone.transform.SetParent(parent, false);
            bone.transform.localPosition = local;
            if (!withParts) continue;
            // The part hangs from its bone (limbs) or sits on it (pelvis, torso, head).
            var shape = GameObject.CreatePrimitive(PrimitiveType.Cube);
            shape.name = bone.name + "_part";
            shape.transform.SetParent(bone.transform, false);
            // The whole path is tested, so hands match through "arm" and feet through "thigh". A
            // calf cube 0.4 high is centred at -0.2 and spans from its joint down; pelvis and
            // torso cubes stay centred on the bone.
            var hangs = path.Contains("arm") || path.Contains("thigh") || path.Contains("calf");
            shape.transform.localPosition = new Vector3(0f, hangs ? -part.Y * 0.5f : path.EndsWith("Head", StringComparison.Ordinal) ? part.Y * 0.5f : 0f, 0f);
            // The size goes on the cube and not on the bone, where it would also scale every child
            // bone.
            shape.transform.localScale = part;
        }
        var anim = root.AddComponent<Animation>();
        anim.playAutomatically = false;
        foreach (var clipName in ClipNames)
        {
            var clip = Resources.Load<AnimationClip>("clips/humanoid_" + clipName);
            if (clip is null)
            {
                Debug.LogWarning("HumanoidRig: clip 'clips/humanoid_" + clipName + "' not found");
                continue;
            }
            anim.AddClip(clip, clipName);
        }
        anim.clip = anim.GetClip("idle");
        return root;
    }
}
