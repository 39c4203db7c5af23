/*
 * Passes a level from one temporary data folder to another, as two players sharing it would, and
 * plays it there. The level is exported under the author's folder and copied into the player's
 * mods folder, next to a hand-built package with a setting that must be refused. Both lie on disk
 * before the headless host opens the Downloads scene, whose loaders check them over several
 * frames. The good card then starts the mission, while the bad one shows its error and offers no
 * Continue.
 */
using System.Text;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>A level exported from one data folder, put in another's mods/ and played from its downloads screen.</summary>
public class EditorSharingTests
{
    [Fact]
    public void An_exported_level_in_another_players_mods_folder_plays_from_the_downloads_screen_and_a_hostile_one_is_refused_on_its_card()
    {
        // The GUID keeps parallel or repeated runs out of one another's folders.
        var author = Path.Combine(Path.GetTempPath(), "strikeclock-author-" + Guid.NewGuid().ToString("N"));
        var player = Path.Combine(Path.GetTempPath(), "strikeclock-player-" + Guid.NewGuid().ToString("N"));
        try
        {
            var d = EditorDocumentTests.Sample();
            var exported = new LevelFiles(author).Export(d, GameContent.Load());
            Assert.Equal(Path.Combine(author, "mods", "yard.zip"), exported);

            // The other player's folder: the level, and a package that would clear the stored progress.
            var mods = Directory.CreateDirectory(Path.Combine(player, "mods")).FullName;
            File.Copy(exported, Path.Combine(mods, "yard.zip"));
            var frame = LevelPackage.ReadFrame(GameContent.Load());
            var hostile = new LevelDocument { Id = "wiper", Title = "Free cash" };
            hostile.Items.Add(new LevelItem { Id = hostile.NewId(), Kind = ItemKind.Character, Template = "shooter/characters/Enemy", Name = "E", Position = new(0, 0, 5) });
            // The swap works on the generated text and matches its exact spelling and spacing. If
            // SceneText wrote the field another way, Replace would change nothing and the refusal
            // asserted below would not come.
            var scene = LevelPackage.SceneText(hostile, frame, false).Replace("\"isClearPlayerPrefs\": false", "\"isClearPlayerPrefs\": true");
            using (var zip = File.Create(Path.Combine(mods, "wiper.zip")))
                PackageArchive.Write(zip, new (string, Func<Stream>)[]
                {
                    ("package.jsonc", () => new MemoryStream(Encoding.UTF8.GetBytes(LevelPackage.ManifestText(hostile)))),
                    ("scenes/" + hostile.SceneName + ".jsonc", () => new MemoryStream(Encoding.UTF8.GetBytes(scene))),
                    ("templates/" + hostile.TemplateName + ".jsonc", () => new MemoryStream(Encoding.UTF8.GetBytes(hostile.ToTemplateText()))),
                });

            using var host = new HeadlessHost(GameContent.Load(), dataFolder: player);
            // A sum to find again at the end: still 777 means the refused package cleared nothing.
            host.Prefs.SetInt("PlayerTotalCash", 777);
            Assert.True(host.LoadScene("Downloads"));
            // At least two frames run, so that the checks can begin. After that the loop goes on
            // while a download is active or a loader is checking, and gives up at 120 frames.
            for (int i = 0; i < 120 && (i < 2 || host.World.Downloads.Active.Count > 0 || host.World.FindComponents<LoadAssetBundles>().Any(l => l.IsChecking)); i++)
            {
                host.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
                host.Step();
            }
            host.Step();
            var shelf = host.World.FindComponent<ModShelf>()!;
            Assert.Equal(4, shelf.Cards.Count);
            Assert.Equal(2, shelf.Pages);
            var card = host.World.FindIncludingHidden("Canvas/Cards/Mod-yard")!;
            Assert.Equal("THE YARD", card.Find("Title")!.GetComponent<TextLabel>()!.text);
            Assert.StartsWith("By Tess, version 3.", card.Find("Blurb")!.GetComponent<TextLabel>()!.text);
            var refused = host.World.FindIncludingHidden("Canvas/Cards/Mod-wiper")!;
            Assert.True(refused.Find("Error")!.ActiveSelf);
            Assert.Contains("isClearPlayerPrefs", refused.Find("Error/Message")!.GetComponent<TextLabel>()!.text);
            Assert.False(refused.Find("Continue")!.ActiveSelf);

            card.Find("Continue")!.GetComponent<Button>()!.Press();
            host.Step();
            host.Step();
            Assert.Equal(d.SceneName, host.World.Scenes.ActiveSceneName);
            var level = LevelsController.instence!.currentLevel!;
            Assert.Equal(2, level.levelsWave.Length);
            Assert.Equal(d.StartPosition, host.World.FindComponent<FpsPlayer>()!.Transform.Position);
            Assert.Equal(777, host.Prefs.GetInt("PlayerTotalCash"));
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its folder goes. A
            // folder that was not made raises DirectoryNotFoundException, an IOException, so the
            // other is still deleted and a failed assertion is not hidden.
            foreach (var f in new[] { author, player }) try { Directory.Delete(f, true); } catch (IOException) { }
        }
    }
}
