/*
 * Drives a looping show of animation clips with a widget laid over them as the fade. Awake
 * collects the clip names, Start launches the Slideshow coroutine if there are any, and the
 * coroutine calls FadeIn and FadeOut around each clip. Those two only set a direction and an end
 * time; LateUpdate then works out the alpha frame by frame until the end time is reached.
 */
using System.Collections;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>Plays every clip of its object's animation, one after another for ever, fading from and to black.</summary>
public sealed class CameraSlideshow : Behaviour
{
    public GUIBase_Widget? fadeWIdget;
    public float fadeTime = 1f;
    public string[] animName = Array.Empty<string>();
    public int currentAnim;
    public float targetFadeTime;
    /// <summary>
    /// Sign of the running fade: -1 brings the picture in, 1 takes it to black, 0 means LateUpdate
    /// has nothing to do.
    /// </summary>
    public int fade;

    private Animation? m_Animation;

    private void Awake()
    {
        m_Animation = GetComponent<Animation>();
        if (m_Animation is null) return;
        var names = new List<string>();
        foreach (var state in m_Animation) names.Add(state.name);
        animName = names.ToArray();
    }

    private void Start()
    {
        if (animName.Length > 0) StartCoroutine("Slideshow");
    }

    private void OnDisable() => StopCoroutine("Slideshow");

    private void OnDestroy() => StopCoroutine("Slideshow");

    public void FadeIn() => BeginFade(1f, -1);

    public void FadeOut() => BeginFade(0f, 1);

    private void BeginFade(float alpha, int direction)
    {
        SetAlpha(alpha);
        fadeWIdget?.Show(true, true);
        fade = direction;
        targetFadeTime = Time.time + fadeTime;
    }

    private void SetAlpha(float alpha)
    {
        if (fadeWIdget is null) return;
        fadeWIdget.m_FadeAlpha = alpha;
        fadeWIdget.SetModify();
    }

    private void LateUpdate()
    {
        if (fade == 0) return;
        var now = Time.time;
        if (now < targetFadeTime)
        {
            // Share of the fade still to go. With fadeTime 1 and 0.25 s gone, r is 0.75: a fade in
            // sets alpha 0.75, a fade out 0.25.
            var r = fadeTime > 0f ? (targetFadeTime - now) / fadeTime : 0f;
            SetAlpha(fade < 0 ? r : 1f - r);
            return;
        }
        if (fade < 0)
        {
            SetAlpha(0f);
            fadeWIdget?.Show(false, true);
        }
        else
        {
            SetAlpha(1f);
        }
        fade = 0;
    }

    private IEnumerator Slideshow()
    {
        yield return new WaitForSeconds(0.1f);
        SetAlpha(1f);
        fadeWIdget?.Show(true, true);
        while (true)
        {
            FadeIn();
            var name = animName[currentAnim];
            m_Animation?.Play(name);
            var state = m_Animation?[name];
            // The fade out overlaps the clip's end: a 10 s clip with fadeTime 1 waits 9 s, then
            // darkens during its last second.
            yield return new WaitForSeconds((state?.length ?? 0f) - fadeTime);
            FadeOut();
            yield return new WaitForSeconds(fadeTime);
            m_Animation?.Stop();
            currentAnim = (currentAnim + 1) % animName.Length;
        }
    }
}
