using System.Collections;
using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Fetches a fixed list of content packages one after the other through the download cache, with a progress bar,
/// a percentage and a current/total counter. Scene mode keeps each package loaded so its scenes can be opened;
/// object mode creates the named objects in the open scene and lets the package go. A failed entry stops the list
/// with the error panel shown; its retry reloads the scene and starts again from the first entry.
/// </summary>
public class LoadAssetBundles : Component
{
    [Serializable]
    public class AssetBundleData
    {
        /// <summary>A label for the entry; nothing reads it.</summary>
        public string bundleName = "";
        public string url = "";
        /// <summary>Templates to create from the package (object mode only).</summary>
        public string[] prefabName = Array.Empty<string>();
        /// <summary>The entry's own cache version; when absent, (position + 1) × the component's version.</summary>
        public int? version;
        public ContentPackage? assetbundle;
        public Download? www;
    }

    public int version = 5;
    public SceneObject? errorDownloadDb;
    public UIImage? downloadProgress;
    public TextLabel? downloadProgressText;
    public bool showContinue;
    public SceneObject? continueButtonSplash;
    public TextLabel? countText;
    public AssetBundleData[] assetBundleData = Array.Empty<AssetBundleData>();
    public SceneObject? loadingObjGameplay;
    public bool canLoadScene;
    public int indexOfDownloadableFiles;
    public bool removeCache;
    /// <summary>Shows what went wrong on the error panel (optional).</summary>
    public TextLabel? errorText;

    private bool _holdingSleep;
    private PackageAddition? _adding;

    protected override void OnCreated()
    {
        World.Screen.HoldAwake();
        _holdingSleep = true;
        if (World.Application.IsEditor && removeCache) World.Downloads.Cache?.Clear();
        StartStep(GetAssetBundle());
    }

    // The screen may sleep again once nothing is downloading any more; a package half checked is taken back.
    protected override void OnDisabled() => Leave();
    protected override void OnDestroyed() => Leave();

    private void Leave()
    {
        _adding?.Abandon();
        _adding = null;
        ReleaseSleep();
    }

    private void ReleaseSleep()
    {
        if (!_holdingSleep) return;
        _holdingSleep = false;
        World.Screen.ReleaseAwake();
    }

    /// <summary>True while a package that has arrived is being checked, a slice a frame, before it is used.</summary>
    public bool IsChecking => _adding != null;

    /// <summary>The cache version of the entry at <paramref name="index"/>: its own, or (index + 1) × version so the first is not 0 for ever.</summary>
    public int CacheVersion(int index) => assetBundleData[index]?.version ?? (index + 1) * version;

    public IEnumerator GetAssetBundle()
    {
        indexOfDownloadableFiles = 0;
        while (indexOfDownloadableFiles < assetBundleData.Length)
        {
            int i = indexOfDownloadableFiles;
            if (countText != null) countText.text = (i + 1).ToString(CultureInfo.InvariantCulture) + "/" + assetBundleData.Length.ToString(CultureInfo.InvariantCulture);
            Log.Info("Dowloading Started");
            Log.Info(i.ToString(CultureInfo.InvariantCulture) + " Check ValueOfLoop");
            var entry = assetBundleData[i];
            if (entry == null) { Stop(i, "The download list has an empty entry."); yield break; }

            entry.www = World.Downloads.GetPackage(entry.url, CacheVersion(i), this);
            yield return entry.www;
            if (entry.www.Error != null) { Stop(i, entry.www.Error); yield break; }
            // A quick download finishes between two frames: the bar still shows where it ended.
            if (downloadProgress != null && downloadProgress.Object.ActiveInHierarchy) ShowProgress(entry.www);

            entry.assetbundle = entry.www.Package;
            if (entry.assetbundle == null) { Stop(i, $"{entry.url} gave no content package."); yield break; }
            var package = entry.assetbundle;
            // Registered in both modes: the package's templates and scenes may use each other. Its check runs a
            // slice a frame, so that the screen goes on answering (its back button, a request to quit) meanwhile.
            _adding = World.Content.BeginPackage(package);
            yield return _adding;
            var error = _adding.Error;
            _adding = null;
            if (error != null)
            {
                // Not kept either: a cached package is trusted to have passed this when it arrived.
                World.Downloads.Forget(entry.www);
                entry.assetbundle = null;
                Stop(i, error);
                yield break;
            }

            if (canLoadScene)
            {
                LoadSceneMethod(package);
            }
            else
            {
                foreach (var name in entry.prefabName)
                {
                    Log.Info("PrefebName" + name);
                    if (!package.HasTemplate(name))
                    {
                        Log.Error($"Package {package.Name} has no object named \"{name}\"; it is skipped.");
                        continue;
                    }
                    SceneObject copy;
                    try { copy = World.Instantiate(World.Content.GetTemplate(name)); }
                    catch (SceneDataException) { continue; } // the reader has logged why
                    copy.SetActive(true);
                    Log.Info("AssetBundleObj: " + copy.Name);
                }
                Log.Info("BundleName: " + package.Name);
                World.Content.RemovePackage(package.Name);
                entry.assetbundle = null;
                entry.www.Dispose();
                entry.www = null;
                Log.Info(" Spawned");
            }
            indexOfDownloadableFiles++;
        }
        if (showContinue && continueButtonSplash != null) continueButtonSplash.SetActive(true);
        loadingObjGameplay?.SetActive(false);
        ReleaseSleep();
    }

    private void Stop(int index, string problem)
    {
        Log.Warning($"Content package {index + 1} of {assetBundleData.Length} failed: {problem}");
        if (errorText != null) errorText.text = problem;
        errorDownloadDb?.SetActive(true);
        ReleaseSleep();
    }

    protected override void OnFrame()
    {
        if (downloadProgress == null || !downloadProgress.Object.ActiveInHierarchy || indexOfDownloadableFiles >= assetBundleData.Length) return;
        ShowProgress(assetBundleData[indexOfDownloadableFiles]?.www);
    }

    private void ShowProgress(Download? www)
    {
        if (www == null) { Log.Info("Catch"); return; }
        float p = www.Progress;
        downloadProgress!.fillAmount = p;
        if (downloadProgressText == null) { Log.Info("Catch"); return; }
        downloadProgressText.text = Percent(p);
    }

    /// <summary>The whole percent, truncated toward zero, with "%" right after it ("99%" for 0.999).</summary>
    public static string Percent(float p) => ((int)(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Retry: reloads the open scene, which starts the list again from the first entry.</summary>
    public void ResumeDownLoad() => World.Scenes.Load(World.Scenes.ActiveSceneName);

    public void BtnContinue(string sceneName) => World.Scenes.Load(sceneName);

    public void BtnContinue(int sceneNumber) => World.Scenes.Load(sceneNumber);

    /// <summary>Writes how many scenes the package holds, then each scene's path.</summary>
    public void LoadSceneMethod(ContentPackage package)
    {
        Log.Info(package.ScenePaths.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var path in package.ScenePaths) Log.Info(path);
    }
}
