/*
 * Moves the balance of a grapple by how well key presses match a beat pattern. StartLoop picks the
 * pattern and clears the counters; each frame AdvanceLoop passes the frame time and the key to
 * AdvanceRhythm. There RhythmTime runs through the pattern while CurrentBeat steps from beat to
 * beat, and BeatSuccess collects the scores, which are rated when the pass ends and the pattern
 * starts over. Good presses push the balance towards −1 and missed beats towards +1, where the
 * base class ends the contest.
 */
using System.Globalization;
using System.Text;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Agents;

/// <summary>
/// A grapple fought to a beat instead of tap targets: the player presses F on the beats of the zombie's rhythm
/// pattern. No animation machine offers it.
/// </summary>
public class AnimStateContestZombieRhythm : AnimStateContestZombie
{
    /// <summary>
    /// The size of BeatSuccess; BeatCount cuts longer patterns to it so that no index runs past the
    /// array.
    /// </summary>
    public const int MaxBeats = 10;
    public const KeyCode BeatKey = KeyCode.F;

    public ComponentEnemy.RhythmDef? RhythmDef;
    /// <summary>
    /// Seconds since this pass of the pattern began, on the same scale as BeatStart.
    /// </summary>
    public float RhythmTime;
    public int CurrentBeat;
    /// <summary>
    /// One score per beat of this pass, up to 1 for a press right at the start; 0 stands for missed
    /// or spoiled.
    /// </summary>
    public readonly float[] BeatSuccess = new float[MaxBeats];
    public GameObject? eye;
    /// <summary>
    /// The current beat has been hit already, so another press within it spoils the score.
    /// </summary>
    public bool BeatSuccessful;
    public bool Playing;
    public bool ButtonActive;

    public AnimStateContestZombieRhythm(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override float WonFpvDelay => 2f;

    protected override void Initialize(AgentAction? action)
    {
        eye = Owner.TransformEye is { } t && t ? t.gameObject : null;
        if (action is not AgentActionContest { Enemy: not null })
        {
            Debug.Log("Zombie=" + Owner.name + ", Action=" + action + ", Action.Enemy="
                      + ((action as AgentActionContest)?.Enemy is { } e ? e.name : "null"));
        }
        if (!TakeHold(action)) return;
        Owner.SetFPVLayer(true);
        EnemyComponent = Owner.GetComponent<ComponentEnemy>() ?? throw new InvalidOperationException("ComponentEnemy not found!");
        Player!.StartContest(Owner);
        Owner.ToggleCollisions(false, false);
        MoveOntoAnchor(false);
        ContestBalance = 0f;
        BlackBoard.ContestBalance = 0f;
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        // A refused grab must leave navigation and music alone.
        if (Action is null) return;
        StopNavigation();
        MusicManager.Instance?.FadeOutMusic(1.5f);
    }

    private int BeatCount => RhythmDef is null ? 0 : Math.Min(RhythmDef.Beats.Length, MaxBeats);

    protected override void StartLoop()
    {
        // Fetched for each contest, because EndLoop sets it to null.
        RhythmDef = EnemyComponent is { ContestRhythm.Length: > 0 } e ? e.ContestRhythm[0] : null;
        Owner.Audio?.Stop();
        RhythmTime = 0f;
        CurrentBeat = 0;
        BeatSuccessful = Playing = ButtonActive = false;
        Array.Clear(BeatSuccess);
    }

    protected override void AdvanceLoop() => AdvanceRhythm(Time.deltaTime, Input.GetKeyDown(BeatKey));

    /// <summary>One frame of the rhythm with the beat key pressed or not.</summary>
    public void AdvanceRhythm(float dt, bool pressed)
    {
        if (RhythmDef is not { } rhythm) return;
        // True on the first frame of each pass, so the sounds start together with RhythmTime.
        if (!Playing)
        {
            Playing = true;
            if (Owner.Audio is { } source)
            {
                if (rhythm.SpeechLoop is { } speech) source.PlayOneShot(speech);
                if (rhythm.Pattern is { } pattern) source.PlayOneShot(pattern);
            }
        }
        int beats = BeatCount;
        if (CurrentBeat < beats)
        {
            ComponentEnemy.BeatDef b = rhythm.Beats[CurrentBeat];
            if (RhythmTime < b.BeatStart)
            {
                // A press between beats spoils the beat just passed: with beat 3 still to come,
                // beat 2 drops to 0. Before the first beat it writes to that beat, whose score is
                // still 0.
                if (pressed) BeatSuccess[Math.Max(CurrentBeat - 1, 0)] = 0f;
                if (eye is not null) DebugDraw.Sphere(Color.yellow, 0.3f, eye.transform.position);
            }
            else
            {
                ButtonActive = true;
                if (RhythmTime >= b.BeatStart + b.BeatLength)
                {
                    // The beat has closed without a score, so the zombie gains. With 4 beats each
                    // miss is worth 1/12, and a pass with none hit about 0.33.
                    if (BeatSuccess[CurrentBeat] <= 0f) ContestBalance += 1f / (3f * beats);
                    CurrentBeat++;
                    BeatSuccessful = false;
                    ButtonActive = false;
                }
                else if (pressed)
                {
                    if (!BeatSuccessful) BeatSucceeded(b, dt);
                    else BeatSuccess[CurrentBeat] = 0f;
                }
            }
        }
        else if (RhythmTime >= (rhythm.Pattern?.length ?? 0f))
        {
            int hits = 0;
            float sum = 0f;
            for (int i = 0; i < beats; i++)
            {
                sum += BeatSuccess[i];
                if (BeatSuccess[i] > 0f) hits++;
            }
            // Scores of 0.9, 0.8, 0.7 and 0.4 average 0.7, which takes 0.2 off the balance; as all
            // four were hit, another 0.1 goes.
            float rating = beats > 0 ? sum / beats : 0f;
            if (rating > 0.5f) ContestBalance -= 0.2f;
            if (hits == beats) ContestBalance -= 0.1f;
            RhythmTime = 0f;
            CurrentBeat = 0;
            Array.Clear(BeatSuccess);
            Owner.Audio?.Stop();
            // Makes the next frame start the sounds again for the new pass.
            Playing = false;
        }
        RhythmTime += dt;
    }

    private void BeatSucceeded(ComponentEnemy.BeatDef beat, float dt)
    {
        // Falls evenly from 1 as the beat opens to 0 as it closes: a beat at 2 s lasting 0.5 s,
        // pressed at 2.1 s, scores 0.8.
        float score = 1f - (RhythmTime - beat.BeatStart) / beat.BeatLength;
        if (score < 0f) score = 0.1f;
        BeatSuccess[CurrentBeat] = score;
        BeatSuccessful = true;
        // Scaled by the frame time, so a single hit moves the balance little; the larger step
        // comes from the rating at the end of the pass.
        ContestBalance -= score * dt;
        if (eye is not null) DebugDraw.Sphere(Color.green, 0.3f, eye.transform.position);
    }

    protected override void EndLoop()
    {
        // Null means the rhythm has already been stopped, so a death that arrives after the
        // contest was decided does nothing here.
        if (RhythmDef is null) return;
        Owner.Audio?.Stop();
        Owner.StopLoopedSound();
        RhythmDef = null;
    }

    protected override void EndContest() => Owner.StopContest(Owner);

    /// <summary>A miss reported for the running beat scores it as failed.</summary>
    public void OnButtonHit(GameObject? contestObject, GuiHUD.ContestResult result)
    {
        if (result == GuiHUD.ContestResult.Fail && CurrentBeat < BeatCount) BeatSuccess[CurrentBeat] = 0f;
    }

    public override void OnDeactivate()
    {
        base.OnDeactivate();
        MusicManager.Instance?.PlayDefaultMusic();
    }

    /// <summary>Each beat's score with four decimals, for the developers' display.</summary>
    public string DebugText()
    {
        var sb = new StringBuilder();
        foreach (float s in BeatSuccess) sb.Append(s.ToString("F4", CultureInfo.InvariantCulture)).Append(", ");
        return sb.ToString();
    }
}
