/*
 * Runs a timed progress bar and then asks for the next scene. Start resets the bar and launches
 * the Fill coroutine, which adds frame time once per frame; the bar shows elapsed time, not real
 * loading progress.
 */
using System.Collections;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Ui;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Flow;

/// <summary>The "Loading" scene's screen: a bar that fills for 2 s, then the scene with <see cref="sceneIndex"/> loads.</summary>
public sealed class LoadingScreen : Behaviour
{
    public int sceneIndex = 1;
    public float duration = 2f;

    private float elapsedTime;

    public Image? progressBar { get; set; }

    public float ElapsedTime => elapsedTime;

    protected override void Start()
    {
        SetProgress(0f);
        elapsedTime = 0f;
        ApplicationManager.SetTargetFrameRate(60);
        StartCoroutine(Fill());
    }

    private IEnumerator Fill()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // The frame that passes the duration still draws the full bar; loading begins one
            // frame later. With 2 s at 60 frames per second that is about 120 steps.
            if (elapsedTime <= duration)
            {
                elapsedTime += EngineTime.deltaTime;
                SetProgress(elapsedTime / duration);
                continue;
            }
            SceneManager.LoadSceneAsync(sceneIndex);
            yield break;
        }
    }

    private void SetProgress(float fill)
    {
        if (progressBar != null)
        {
            progressBar.fillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }
}
