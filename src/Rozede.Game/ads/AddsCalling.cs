using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// The ad facade game code calls. Only the instance slot exists so far; the ad policy and the
/// mediation layer come with the ads work, and until then every request fails, which callers
/// turn into their "No Ads" style log lines.
/// </summary>
public class AddsCalling : Component
{
    static AddsCalling _Instance;

    /// <summary>Plain getter: none until a facade was created.</summary>
    public static AddsCalling Instance => _Instance;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    public void ShowAds() => throw new NotSupportedException("ads are not available in this build");
    public void ShowRewardedAds() => throw new NotSupportedException("ads are not available in this build");
    public void ShowRating() => throw new NotSupportedException("rating is not available in this build");
    public void MoreGames() => throw new NotSupportedException("more games is not available in this build");
}
