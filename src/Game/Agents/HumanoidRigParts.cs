using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>
/// Hangs the engine humanoid rig's body parts on the bones of the same names, tinted, so that an agent template
/// carrying only bones is seen. The parts have no colliders: the template's own colliders and zones take the hits.
/// </summary>
public class HumanoidRigParts : Behaviour
{
    public Color Tint = Color.white;

    // the hidden rig the parts are copied from, made once a run
    private sealed class PerRun
    {
        public GameObject? Rig;
    }

    private static string[]? s_Paths;

    private void Awake()
    {
        ref var rig = ref RunState.Share<PerRun>().Rig;
        if (rig is null || !rig)
        {
            rig = HumanoidRig.Build("HumanoidRigParts", true);
            rig.SetActive(false);
            s_Paths = HumanoidRig.BonePaths.ToArray();
        }
        Material? material = null;
        foreach (var path in s_Paths!)
        {
            Transform? bone = transform.Find(path);
            Transform? source = rig.transform.Find(path);
            if (bone is null || source is null) continue;
            string partName = source.name + "_part";
            Transform? part = source.Find(partName);
            if (part is null || bone.Find(partName) is not null) continue;
            GameObject copy = Instantiate(part.gameObject, bone, false);
            copy.name = partName;
            foreach (var c in copy.GetComponents<Collider>()) DestroyImmediate(c);
            if (copy.GetComponent<MeshRenderer>() is { } r)
            {
                material ??= new Material(r.sharedMaterial!) { color = Tint };
                r.sharedMaterial = material;
            }
        }
    }
}
