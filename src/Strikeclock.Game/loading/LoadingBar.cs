using System.Collections;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>A simpler loader behind a continue button: the button gives way to a bar that fills as the scene loads.</summary>
public class LoadingBar : Component
{
    public UIImage? loadingSlider;
    public SceneObject? ContinueBtn;
    public SceneObject? ProgressBarPanel;
    public string SceneName = "";

    public void ContinueBtnPressed()
    {
        ContinueBtn?.SetActive(false);
        ProgressBarPanel?.SetActive(true);
        StartStep(Load());
    }

    private IEnumerator Load()
    {
        yield return GameDelay.Wait(Time, 0.1f);
        var load = World.Scenes.LoadAsync(SceneName);
        if (load == null)
        {
            // The engine has said why; the button comes back so nothing is lost.
            ProgressBarPanel?.SetActive(false);
            ContinueBtn?.SetActive(true);
            yield break;
        }
        while (!load.IsDone)
        {
            if (loadingSlider != null) loadingSlider.fillAmount = load.Progress;
            yield return null;
        }
        if (loadingSlider != null) loadingSlider.fillAmount = 1f;
    }
}
