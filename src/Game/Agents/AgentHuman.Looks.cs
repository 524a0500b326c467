using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>
/// Sounds, materials, eyes and screen blood as the life cycle and the damage path ask for them. Kept to the calls
/// those paths make until the agent's sound and look layer fills them in.
/// </summary>
public partial class AgentHuman
{
    public readonly HashSet<string> SoundLocks = new();

    public void SetDiffuseMaterial()
    {
        if (DiffuseMaterial is null) return;
        foreach (var r in LodRenderers)
            if (r is not null && r) r.sharedMaterial = DiffuseMaterial;
    }

    public void SetFadeoutMaterial(float timeOffset, float invert, float duration)
    {
        if (FadeoutMaterial is null) return;
        foreach (var r in LodRenderers)
            if (r is not null && r) r.sharedMaterial = FadeoutMaterial;
    }

    public void SetFPVLayer(bool on)
    {
    }

    public void SetEyes(bool on)
    {
    }

    public void PlayStepSound(bool metal)
    {
    }

    public void PlayInjurySound(bool critical, string lockName)
    {
    }

    public void PlayDeathSound(bool alien)
    {
    }

    public void StopLoopedSound()
    {
    }

    private void SpawnBloodDrops(int count)
    {
        if (Damage.BloodFXManager.Instance is { } blood && blood) blood.SpawnBloodDrops((uint)Math.Max(0, count));
    }
}
