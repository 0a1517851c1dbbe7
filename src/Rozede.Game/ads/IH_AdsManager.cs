using Rozede.Engine;

namespace Rozede.Game;

/// <summary>The registry of the five in-house promo slots.</summary>
public class IH_AdsManager : Component
{
    static IH_AdsManager _Instance;
    public static IH_AdsManager Instance => _Instance ? _Instance : null;

    /// <summary>The app-open promo, at launch and on return to the foreground.</summary>
    public CrossPromoController Big;
    /// <summary>Shown while a native-ad panel is open.</summary>
    public CrossPromoController Native;
    public CrossPromoController TopBanner;
    /// <summary>The smart banner; with the banner setting None it serves cutscenes and native panels.</summary>
    public CrossPromoController SmartBanner;
    /// <summary>Replaces a network ad when neither format is ready.</summary>
    public CrossPromoController InHouseAd;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    /// <summary>The slot, or an error that names what the scene is missing.</summary>
    internal static CrossPromoController Slot(Func<IH_AdsManager, CrossPromoController> pick, string name)
    {
        var m = Instance;
        if (m == null) throw new InvalidOperationException("No in-house ads manager");
        var slot = pick(m);
        if (slot == null) throw new InvalidOperationException($"The in-house slot {name} is not wired");
        return slot;
    }
}
