using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>
/// A small mission screen around the real touch templates: a player with input, desktop controls, camera look and a
/// three-gun inventory, the touch layout on its own canvas, and a canvas with the head-shot pop-up and the settings
/// in a hidden pause panel, as the mission scene has them.
/// The screen is the 1280x720 reference, so canvas units are pixels.
/// </summary>
internal sealed class TouchFixture : IDisposable
{
    public const string Scene = "TouchFixture";

    private static string SceneText(bool cameraLook) => $$"""
        { "objects": [
            { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
            { "name": "Player",
              "components": [ { "type": "ShooterInput" }, { "type": "DesktopControls" } {{(cameraLook ? ", { \"type\": \"CameraLook\" }" : "")}} ],
              "children": [
                { "name": "Weapons",
                  "components": [ { "type": "WeaponInventory", "startingWeaponSlot": 1 } ],
                  "children": [
                    { "name": "Pistol", "components": [ { "type": "Weapon", "weaponName": "Pistol", "slot": 1 } ] },
                    { "name": "Smg", "components": [ { "type": "Weapon", "weaponName": "Smg", "slot": 2 } ] },
                    { "name": "Rifle", "components": [ { "type": "Weapon", "weaponName": "Rifle", "slot": 3 } ] }
                  ] }
              ] },
            { "template": "touch/TouchLayout", "name": "MobileControls",
              "set": {
                "MobleInputController.input": "@Player",
                "MobleInputController.playerWeapon": "@Player/Weapons",
                "MobleInputController.headShotEffect": "@Canvas/HeadShot"
              } },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "HeadShot", "active": false,
                  "components": [ { "type": "RectTransform", "sizeDelta": [300, 60] }, { "type": "TextLabel", "text": "HEADSHOT" },
                                  { "type": "HUDTextEffectController" } ] },
                { "name": "Pause", "active": false,
                  "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
                  "children": [ { "name": "Settings", "components": [ { "type": "RectTransform", "sizeDelta": [460, 170] } ],
                                  "children": [ { "template": "touch/ControlSettings" } ] } ] }
              ] }
        ] }
        """;

    public TouchFixture(bool touchScreen = true, bool cameraLook = false, Action<PreferenceStore>? prefs = null)
    {
        var content = GameContent.Load();
        content.AddSceneText(Scene, SceneText(cameraLook));
        Host = new HeadlessHost(content);
        Host.Input.TouchSupported = touchScreen;
        prefs?.Invoke(Host.Prefs);
        Host.LoadScene(Scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ShooterInput Input => World.Find("Player")!.GetComponent<ShooterInput>()!;
    public WeaponInventory Inventory => World.Find("Player/Weapons")!.GetComponent<WeaponInventory>()!;
    public DesktopControls Desktop => World.Find("Player")!.GetComponent<DesktopControls>()!;
    public CameraLook Look => World.Find("Player")!.GetComponent<CameraLook>()!;
    public SceneObject Controls => World.Find("MobileControls")!;
    public MobleInputController Bridge => Controls.GetComponent<MobleInputController>()!;
    public TouchLayoutSwitch Switch => Controls.GetComponent<TouchLayoutSwitch>()!;
    public SceneObject Layout => World.FindIncludingHidden("MobileControls/Layout")!;
    public VirtualJoystick Joystick => Layout.Find("Joystick")!.GetComponent<VirtualJoystick>()!;
    public SceneObject HeadShot => World.FindIncludingHidden("Canvas/HeadShot")!;
    public SceneObject Pause => World.FindIncludingHidden("Canvas/Pause")!;
    public ControlSettings Settings => Pause.GetComponentInChildren<ControlSettings>(includeHidden: true)!;

    /// <summary>Screen centre of a layout control ("Fire", "Joystick"...), from its laid-out rectangle.</summary>
    public Vector2 CentreOf(string control) => Layout.Find(control)!.GetComponent<RectTransform>()!.GetScreenRect().Center;

    /// <summary>A free spot of the screen: left half, above the stick and the run button, outside every control.</summary>
    public static readonly Vector2 FreeSpot = new(420, 620);

    public void Touch(int finger, TouchPhase phase, Vector2 position, Vector2 delta = default, float deltaTime = 1f / 60f) =>
        Host.Touch(finger, phase, position, delta, deltaTime);

    /// <summary>A finger down on a control for one frame, lifted the next, then gone.</summary>
    public void Tap(Vector2 at, int finger = 0)
    {
        Touch(finger, TouchPhase.Began, at); Host.Step();
        Touch(finger, TouchPhase.Ended, at); Host.Step();
        Host.Input.ClearTouches(); Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
