/*
 * Covers the scene's first second with one node, and uses another either for a second on request
 * or during the wait before a scene load.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Core;

/// <summary>Scene changes with the 1 s full-screen fades.</summary>
public sealed class SceneChanger : Singleton<SceneChanger>
{
    public const double FadeSeconds = 1.0;

    public Node? fadeInImage;
    public Node? fadeOutImage;
    /// <summary>
    /// Read once in Start, so clearing it later does not cut a running fade short.
    /// </summary>
    public bool isFadeIn = true;

    protected override void Start()
    {
        if (isFadeIn && fadeInImage is not null)
        {
            fadeInImage.SetActive(true);
            Schedule(nameof(HideFadeIn), FadeSeconds, HideFadeIn);
        }
    }

    public void ChangeScene(string sceneName) => SceneLoader.Load(sceneName);

    public void ChangeSceneWithFade(string sceneName) => StartRoutine(FadeThenLoad(sceneName, FadeSeconds));

    /// <summary>Covers the screen for a second without changing scene.</summary>
    public void FadeOut()
    {
        fadeOutImage?.SetActive(true);
        Schedule(nameof(HideFadeOut), FadeSeconds, HideFadeOut);
    }

    public void HideFadeIn() => fadeInImage?.SetActive(false);

    public void HideFadeOut() => fadeOutImage?.SetActive(false);

    private IEnumerator FadeThenLoad(string sceneName, double wait)
    {
        // Shown before the wait so that it covers it; unlike FadeOut, no hide is scheduled, as the
        // load follows. Without a node the wait and load still happen.
        fadeOutImage?.SetActive(true);
        yield return Wait.Seconds(wait);
        SceneLoader.Load(sceneName);
    }
}
