/*
 * Loads each scene headless, walks its object tree to collect the sprite names its pictures use,
 * and asks ArtLibrary.Generate for each one; a null result is a missing picture.
 */
using Quillon.Desktop.Art;
using Quillon.Platform;
using Quillon.Scenes;

namespace Quillon.Desktop.Tests.Scenes;

/// <summary>Every built-in picture the game's scenes show (now or later: inactive windows too) exists.</summary>
public class SceneArtTests
{
    [Theory]
    [InlineData("LoginScene")]
    [InlineData("MenuScene")]
    [InlineData("GameScene")]
    public void Every_picture_a_scene_names_is_drawn_by_the_art_library(string scene)
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            LoginScene.Register();
            MenuScene.Register();
            GameScene.Register();
        });
        // The game scene is entered by starting a local four-player match, so that it is filled as
        // in play.
        if (scene == GameScene.Name)
            host.Run(() => QuickPlay.TryStart(["--play", "local4"], host.Device));
        else
            host.LoadScene(scene);
        host.Frames(3);

        var names = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(SceneObject o)
        {
            // A sprite that carries its own bytes needs no drawing by name and is skipped.
            foreach (var c in o.Components)
                if (c is Picture { Sprite: { Bytes: null, Name: { } name } })
                    names.Add(name);
            foreach (var child in o.Children)
                Walk(child);
        }
        host.Run(() =>
        {
            foreach (var root in host.Device.Scenes.Roots)
                Walk(root);
        });
        // Without this, a scene that came up empty would pass with nothing checked.
        Assert.NotEmpty(names);
        var missing = names.Where(n => ArtLibrary.Generate(n) == null).ToList();
        Assert.True(missing.Count == 0, $"{scene} names pictures nobody draws: {string.Join(", ", missing)}");
    }
}
