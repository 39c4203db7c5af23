using System.Collections;
using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The loading overlay: a scene change that waits a short delay, asks for an interstitial, then loads the target
/// scene in the background while a bar and a percentage show the progress. Every showing starts from an empty bar
/// and "0 %". One load at a time: a second request while one is under way is ignored.
/// </summary>
public class Loading : Component
{
    /// <summary>Frames an overlay may stay up with nothing loading before it gives the screen back.</summary>
    public const int IdleFramesBeforeHiding = 3;

    public UIImage? loadingBar;
    public TextLabel? LoadingCounter;
    /// <summary>The load in progress; absent until the overlay has started one.</summary>
    public SceneLoad? a;

    private Step? _delayed;
    private int _idleFrames;

    /// <summary>True from a request until its scene has replaced this one (or the request failed).</summary>
    public bool IsBusy => _delayed is { Done: false } || a is { IsDone: false };

    /// <summary>Loads the scene named <paramref name="level"/> after <paramref name="delay"/> seconds.</summary>
    public void LoadLevel(string level, float delay) => Begin(level, -1, delay);

    /// <summary>Loads the scene with build index <paramref name="level"/> after <paramref name="delay"/> seconds.</summary>
    public void LoadLevel(int level, float delay) => Begin(null, level, delay);

    /// <summary>
    /// Loads a scene through the overlay on <paramref name="loading"/> when it carries one, otherwise directly (at once,
    /// without an overlay or a delay).
    /// </summary>
    public static void LoadThrough(SceneObject? loading, string scene, float delay)
    {
        if (LoaderOn(loading) is { } l) l.LoadLevel(scene, delay);
        else World.Current.Scenes.Load(scene);
    }

    public static void LoadThrough(SceneObject? loading, int buildIndex, float delay)
    {
        if (LoaderOn(loading) is { } l) l.LoadLevel(buildIndex, delay);
        else World.Current.Scenes.Load(buildIndex);
    }

    /// <summary>The overlay on an object, when the object exists and carries one.</summary>
    public static Loading? LoaderOn(SceneObject? loading) => loading is { IsDestroyed: false } o ? o.GetComponent<Loading>() : null;

    /// <summary>Whether a scene change is already on its way, through this overlay or straight through the engine.</summary>
    public static bool LoadUnderWay(SceneObject? loading) =>
        LoaderOn(loading)?.IsBusy == true || World.Current.Scenes.IsLoadPending;

    private void Begin(string? name, int index, float delay)
    {
        var target = name != null ? $"\"{name}\"" : $"with build index {index}";
        if (IsBusy)
        {
            Log.Info($"Loading: scene {target} ignored, another scene is already loading.");
            return;
        }
        Object.SetActive(true);
        _delayed = StartStep(DelayedLoad(name, index, delay, target));
    }

    private IEnumerator DelayedLoad(string? name, int index, float delay, string target)
    {
        yield return GameDelay.Wait(Time, delay);
        var scenes = World.Scenes;
        if ((name != null ? scenes.Resolve(name) : scenes.NameOf(index)) == null)
        {
            Log.Error($"Loading: scene {target} is not in the build list; staying here.");
            Object.SetActive(false);
            yield break;
        }
        Interstitial.Request(this);
        a = name != null ? scenes.LoadAsync(name) : scenes.LoadAsync(index);
        if (a == null) Object.SetActive(false);
        else a.Progressed += ShowProgress;
    }

    protected override void OnEnabled()
    {
        _idleFrames = 0;
        if (loadingBar != null) loadingBar.fillAmount = 0f;
        if (LoadingCounter != null) LoadingCounter.text = "0 %";
    }

    protected override void OnFrame()
    {
        if (a != null)
        {
            ShowProgress(a);
            if (!a.IsDone) return;
            if (string.Equals(World.Scenes.ActiveSceneName, a.SceneName, StringComparison.OrdinalIgnoreCase)) World.Destroy(Object);
            else
            {
                // Done, yet the old scene is still here: the new one could not be built (the engine said why).
                Log.Error($"Loading: scene \"{a.SceneName}\" did not open; staying here.");
                a = null;
                Object.SetActive(false);
            }
            return;
        }
        // Shown with nothing to follow (no delayed load, no scene change under way): give the screen back.
        if (IsBusy || World.Scenes.IsLoadPending) { _idleFrames = 0; return; }
        if (++_idleFrames < IdleFramesBeforeHiding) return;
        Log.Warning("Loading: the overlay was shown with no scene to load; hidden again.");
        Object.SetActive(false);
    }

    // Every frame, and as soon as the load moves on: the scene is built in the frame after its file is read, so
    // the frame between is the one that can show it.
    private void ShowProgress(SceneLoad load)
    {
        if (load != a || IsDestroyed) return;
        float p = load.Progress;
        if (loadingBar != null) loadingBar.fillAmount = p;
        if (LoadingCounter != null) LoadingCounter.text = PercentText(p);
    }

    /// <summary>The percentage as shown: p × 100 in its short form, cut to four characters, then " %" (0.123456 reads "12.3 %").</summary>
    public static string PercentText(float p)
    {
        var s = ShortNumber.Of(p * 100f);
        if (s.Length > 4) s = s[..4];
        return s + " %";
    }
}
