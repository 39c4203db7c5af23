/*
 * Tests two accessibility aids, captions for sound cues and shapes over characters, in a scene
 * that joins the shooter fixture's yard with a small canvas. Range builds that scene and runs two
 * frames; each test then checks that nothing shows by default, switches its option on through
 * GameOptions, causes damage and reads the labels or marks. Caption timing runs on real time,
 * which the tests move forward by hand.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;
using Strikeclock.Shooter.Tests;

namespace Strikeclock.Game.Tests;

/// <summary>
/// The captions that put the framework's sound cues in words, and the shapes over friend and foe; both on a canvas
/// beside the framework's yard, as the mission's HUD has them.
/// </summary>
public class AccessibilityTests
{
    /// <summary>
    /// One JSON object, which Range appends after the yard's with a comma. The bracketed texts are
    /// the very strings that the caption test expects.
    /// </summary>
    private const string Hud = """
        { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 1280, "referenceHeight": 720, "matchWidthOrHeight": 0.5 } ],
          "children": [
            { "name": "Marks", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "ShapeMarks" } ] },
            { "name": "Captions", "components": [ { "type": "RectTransform", "sizeDelta": [500, 90] }, { "type": "TextLabel" },
              { "type": "Captions", "fuseTicking": "[FUSE]", "damageFromBehind": "[BEHIND]", "friendlyHit": "[FRIENDLY]" } ] } ] }
        """;

    private static ShooterFixture Range()
    {
        var f = new ShooterFixture(content: GameContent.Load);
        f.Load(ShooterFixture.Yard + ", " + Hud);
        f.ScriptedInput();
        f.Host.Steps(2);
        return f;
    }

    [Fact]
    public void Captions_put_the_cues_in_words_for_a_while_only_with_the_option_on()
    {
        using var f = Range();
        var captions = f.Component<Captions>("Canvas/Captions");
        var label = f.Component<TextLabel>("Canvas/Captions");
        var p = f.Player();
        var behind = DamageInfo.FromNpc(new Vector3(0, 1, -6f), new Vector3(0, 0, 1f));

        p.ApplyDamage(1f, behind);
        f.Host.Step();
        Assert.Equal("", label.text);                               // off by default

        GameOptions.Set(f.Host.Prefs, GameOption.Captions, 1f);
        // The earlier hit came while the option was off and must leave nothing behind, so this one
        // provides the first line.
        p.ApplyDamage(1f, behind);
        f.Receiver("Civilian").ApplyDamage(1f, DamageInfo.FromNpc());
        f.Host.Step();
        Assert.Equal("[BEHIND]\n[FRIENDLY]", label.text);
        // Both lines are still up after 1.5 s, and the repeated hit renews its own. After 1.2 s
        // more the friendly line is 2.7 s old and gone, while the renewed one is 1.2 s old;
        // another 1.5 s ends that too.
        f.Host.AdvanceRealTime(1.5);
        p.ApplyDamage(1f, behind);                                  // again: its line comes last and stays up
        f.Host.Step();
        Assert.Equal("[FRIENDLY]\n[BEHIND]", label.text);
        f.Host.AdvanceRealTime(1.2);
        Assert.Equal("[BEHIND]", label.text);
        f.Host.AdvanceRealTime(1.5);
        Assert.Equal("", label.text);
        Assert.Empty(captions.Shown);
    }

    [Fact]
    public void Shapes_mark_an_enemy_with_a_diamond_and_a_friendly_with_a_disc_over_their_heads_only_in_plain_view()
    {
        using var f = Range();
        var marks = f.World.Find("Canvas/Marks")!;
        Assert.DoesNotContain(marks.Children, m => m.ActiveSelf);  // off by default

        GameOptions.Set(f.Host.Prefs, GameOption.ShapeMarks, 1f);
        f.Host.Step();
        var shown = marks.Children.Where(m => m.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);                                // not the one behind the wall
        var cam = f.Player().playerCamera!;
        foreach (var (name, friendly) in new[] { ("Enemy", false), ("Civilian", true) })
        {
            var eyes = f.World.Find(name)!.GetComponent<NpcBrain>()!.EyePosition;
            // The mark is expected 0.55 above the eyes. That point is projected for a 1280 x 720
            // screen with y up, the same coordinates GetScreenRect uses.
            Assert.True(cam.WorldToScreen(eyes + new Vector3(0, 0.55f, 0), 1280, 720, out var at));
            // Marks are told apart by place: exactly one must have its centre within a pixel of
            // the projected point, or Single throws.
            var mark = shown.Single(m => Vector2.Distance(RectTransform.Of(m).GetScreenRect().Center, at) < 1f);
            var shape = mark.Find("Shape")!.GetComponent<UIImage>()!;
            Assert.Equal(friendly, shape.texture != null);          // a disc, or a plain square ...
            // The absolute value accepts a turn of 45 degrees either way, since a square looks the
            // same in both.
            Assert.Equal(friendly ? 0f : 45f, MathF.Abs(MathX.ToEuler(mark.Transform.LocalRotation).Z), 1); // ... on its corner
            Assert.True(at.Y > 360f, $"{name}'s mark at {at} is not above the middle of the view");
        }

        // Enough damage to kill the enemy, so the one mark left is the civilian's.
        f.Receiver("Enemy").ApplyDamage(1000f, DamageInfo.FromPlayer());
        f.Host.Step();
        Assert.Single(marks.Children, m => m.ActiveSelf);            // the dead are not marked
    }
}
