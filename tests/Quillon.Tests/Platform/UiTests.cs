/*
 * Drives the Ui helpers on a headless host to check that a window hides its contents until shown,
 * covers what lies behind it, and stays visible until its closing animation has run.
 */
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class UiTests
{
    [Fact]
    public void A_window_opens_in_front_blocks_the_screen_under_it_and_closes_after_its_animation()
    {
        using var host = new HeadlessHost();
        int menuTaps = 0;
        Ui.Button("MenuButton", null, new Vector2(640, 360), new Vector2(300, 80), "Play", () => menuTaps++);
        var panel = Ui.Window("LoginWindow", new Vector2(600, 400));
        var name = Ui.Input("NameField", panel, new Vector2(0, -60), new Vector2(400, 60), "Name", characterLimit: 12);
        string? submitted = null;
        Ui.Button("OkButton", panel, new Vector2(0, 100), new Vector2(200, 70), "OK", () => submitted = name.Text);

        Assert.False(host.IsVisible("OkButton"));
        host.Tap("MenuButton");
        Ui.ShowWindow(panel);
        host.Advance(0.3);

        // The refused tap throws and its action does not run, so menuTaps stays at 1 here and the
        // last tap brings it to 2.
        Assert.Contains("covered", Assert.Throws<HeadlessException>(() => host.Tap("MenuButton")).Message);
        host.Type("NameField", "Ann");
        host.Tap("OkButton");
        Assert.Equal("Ann", submitted);
        Assert.Equal("OK", host.Text("OkButton"));

        Ui.HideWindow(panel);
        // Hiding merely starts the close, so the button still counts as visible in this moment.
        Assert.True(host.IsVisible("OkButton"));
        host.Advance(0.3);
        Assert.False(host.IsVisible("LoginWindow"));
        host.Tap("MenuButton");
        Assert.Equal(2, menuTaps);
    }
}
