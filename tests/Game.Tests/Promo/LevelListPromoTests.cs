/*
 * Loads the shipped LevelSelection scene and follows its promo tile in and out of the tile list.
 * Open prepares the scene source and returns the tile's slot, and each test sets up the server or
 * the descriptor address before calling it. The tile is detached while it has no app and is put
 * back under the list once it does.
 */
using Rozede.Engine;
using Rozede.Game.Tests.Services;

namespace Rozede.Game.Tests.Promo;

/// <summary>The shipped level list's promo tile of kind Icon, against a local server.</summary>
[Collection("Runtime")]
public class LevelListPromoTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    const string Tiles = "Canvas/Pages/Page2/Tiles";

    CrossPromoController Open()
    {
        // The component types are registered and the scene source is set before the load, which
        // needs both to build the scene's objects.
        ComponentTypes.Register(typeof(GameManager).Assembly);
        SceneManager.UseSource(w.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        SceneManager.LoadNow("LevelSelection");
        w.Frames(1);
        var tile = SceneObject.FindFirstOfType<LevelsAdsHandler>();
        Assert.NotNull(tile);
        Assert.Equal(InHouse.Icon, tile.m_ScrollViewAdd.inHouse);
        return tile.m_ScrollViewAdd;
    }

    [Fact]
    public void The_tile_leaves_the_list_and_comes_back_at_its_place_once_its_app_is_there()
    {
        w.Server.Text("/promo/apps.json", "{\"AppsList-Android\":[{\"AppTitle\":\"Other Game\",\"IconUrl\":\""
            + w.Server.Base + "/icon.png\",\"Id\":\"com.maker.other\"}]}");
        w.Server.Bytes("/icon.png", Png.Make(16, 16));
        var slot = Open();
        var list = SceneObject.Find(Tiles);
        Assert.NotNull(list);

        // Waits for the download for up to 600 frames, so that a failure ends in the message
        // below.
        for (int i = 0; i < 600 && !slot.IsShown; i++) w.Frames(1);
        Assert.True(slot.IsShown, "the tile never got its app");
        w.Frames(2);
        Assert.Same(list.transform, slot.transform.parent);
        // Being back under the same parent is not enough; the tile must be the first child again.
        Assert.Equal(0, slot.transform.GetSiblingIndex());
        Assert.Equal(16, slot.PromoImage.image.Width);
        // The cache file lets a later, offline visit show it too.
        Assert.True(File.Exists(Path.Combine(w.DataDir, "Icon_MoreApps.json")));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_the_promo_list_the_tile_stays_out_of_the_level_list()
    {
        BuildSettings.Override("PromoDescriptorUrl", "http://127.0.0.1:" + LocalServer.FreePort() + "/apps.json");
        var slot = Open();
        w.Seconds(5);
        Assert.False(slot.IsShown);
        // Not shown means detached, not just hidden, so the list has no gap where the tile would
        // be.
        Assert.Null(slot.transform.parent);
        Assert.Empty(SceneObject.Find(Tiles).transform.Children);
    }
}
