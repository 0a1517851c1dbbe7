namespace Rozede.Desktop.Tests;

/// <summary>The desktop ad network in a real window: finishing a level brings up its interstitial.</summary>
public class AdsWindowTests
{
    [WindowFact]
    public void Finishing_a_level_shows_the_full_screen_house_ad_with_its_close_button()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], "--set", "AdsEnabled=1", "--build-setting", "AdFillRate=1",
            "--frames", "420", "--invoke", "150:MainMenu.OnClick_Play()", "--invoke", "200:LevelSelection.OnClick_Level(0)",
            "--invoke", "330:Activity.ActivityComplete()", "--screenshot", dir["ad.png"]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var pic = Picture.Load(dir["ad.png"]);

        // The ad covers the game: a dark backdrop round a bright card, and a green close button.
        var backdrop = pic.Mean(0, 620, 1280, 720);
        Assert.True(backdrop.Luma < 40, $"backdrop is {backdrop}");
        var card = pic.Mean(200, 420, 1080, 560);
        Assert.True(card.Luma > 150, $"card is {card}");
        int close = pic.CountNear(new Rgb(0x7B, 0xD3, 0x6B), 30, 1100, 10, 1270, 85);
        Assert.True(close > 2000, $"only {close} pixels of the close button");
    }

    [WindowFact]
    public void From_the_second_start_on_the_rate_dialog_comes_up_over_the_menu()
    {
        using var dir = new TempDir();
        // A script (even an empty one) puts the window on the virtual clock: frames mean game time.
        File.WriteAllText(dir["idle.input"], "# no input: only the clock\n");
        var first = GameProcess.Run(dir["data"], "--frames", "200", "--input", dir["idle.input"], "--screenshot", dir["first.png"]);
        Assert.True(first.code == 0, first.stderr);
        var second = GameProcess.Run(dir["data"], "--frames", "400", "--input", dir["idle.input"], "--screenshot", dir["second.png"]);
        Assert.True(second.code == 0, second.stderr);

        var before = Picture.Load(dir["first.png"]);
        var after = Picture.Load(dir["second.png"]);
        // The dialog's green "Rate Now" button sits where the menu has no green at all.
        int rateFirst = before.CountNear(new Rgb(0x7B, 0xD3, 0x6B), 30, 440, 440, 630, 505);
        int rateSecond = after.CountNear(new Rgb(0x7B, 0xD3, 0x6B), 30, 440, 440, 630, 505);
        Assert.True(rateFirst < 500, $"a rate button on the first start ({rateFirst} pixels)");
        Assert.True(rateSecond > 5000, $"no rate button on the second start ({rateSecond} pixels)");
        // The menu behind it is dimmed.
        Assert.True(after.Mean(0, 650, 300, 720).Luma < before.Mean(0, 650, 300, 720).Luma - 15, "the menu is not dimmed under the dialog");
    }
}
