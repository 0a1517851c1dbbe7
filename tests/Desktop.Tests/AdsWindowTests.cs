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
}
