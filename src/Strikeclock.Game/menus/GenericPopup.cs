using System.Collections;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The long-lived popup service: named popups with a heading, a description, a sound and an OK button.
/// Other code shows one by name through <see cref="instance"/>; the most recently created service is the one used.
/// </summary>
public class GenericPopup : Component
{
    public static GenericPopup? instance;

    public AudioSource? startAudioSource;
    public Popup[] popups = Array.Empty<Popup>();

    /// <summary>One named popup of the table.</summary>
    public class Popup
    {
        public string popupName = "null";
        public SceneObject? panel;
        public TextLabel? heading;
        public TextLabel? description;
        public AudioClip? audio;
        public Button? btn_ok;
        /// <summary>Extras shown with the popup; only slot 0 is used, once.</summary>
        public SceneObject?[] additionalObjs = new SceneObject?[1];
    }

    /// <summary>The service of the running world, or null when none is alive there.</summary>
    public static GenericPopup? Live => LiveInstance.Of(instance);

    protected override void OnCreated()
    {
        LiveInstance.Claim(ref instance, this, SecondCopy.TakesOver);
        Object.SurviveSceneLoads();
        foreach (var record in popups)
        {
            if (record == null) continue;
            var panel = record.panel;
            panel?.SetActive(false);
            if (panel != null) record.btn_ok?.onClick.AddListener(() => panel.SetActive(false));
        }
    }

    /// <summary>Shows the first popup registered under <paramref name="name"/>; false (and an error line) when there is none.</summary>
    public bool ShowPopup(string name, string heading, string description, bool DisablePopup)
    {
        Popup? found = null;
        foreach (var record in popups)
            if (record != null && string.Equals(record.popupName, name, StringComparison.Ordinal)) { found = record; break; }
        if (found == null || found.popupName == "null" || found.panel == null)
        {
            Log.Error("popup " + name + " not available.");
            return false;
        }

        if (DisablePopup) StartStep(CloseLater(found.panel));

        if (found.heading != null) found.heading.text = heading;
        if (found.description != null) found.description.text = description;
        found.panel.SetActive(true);

        var extra = found.additionalObjs is { Length: > 0 } ? found.additionalObjs[0] : null;
        if (extra is { IsDestroyed: false })
        {
            extra.SetActive(true);
            StartStep(DestroyLater(extra));
        }

        if (World.Prefs.GetInt("Sound", 0) == 1 && found.audio != null)
            startAudioSource?.PlayOneShot(found.audio);
        return true;
    }

    private static IEnumerator CloseLater(SceneObject panel)
    {
        yield return Wait.Seconds(3f);
        panel.SetActive(false);
    }

    private IEnumerator DestroyLater(SceneObject extra)
    {
        yield return Wait.Seconds(1f);
        OnPoppersDestroy(extra);
    }

    public void BtnOkClick(SceneObject ObjectToDisable) => ObjectToDisable?.SetActive(false);

    public void OnPoppersDestroy(SceneObject poppers) => World.Destroy(poppers);
}
