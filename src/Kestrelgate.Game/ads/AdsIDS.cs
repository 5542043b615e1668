namespace Kestrelgate.Game.Ads;

/// <summary>
/// The deployment's ad settings: the app keys of both ad networks and the unit id of every
/// placement. Nothing else in the game spells an id out; change them here.
/// </summary>
public static class AdsIDS
{
    /// <summary>App key of the mediation network (nine hexadecimal digits).</summary>
    public static string kestrelAppID = "1c7e4a92b";
    /// <summary>Application id at the display-ad network: publisher account ~ application number.</summary>
    public static string vuntaAppID = "vn-app-pub-4830217755901634~7720418815";
    public static string iosAppIdentifier = "";
    /// <summary>Top banner of the main menu.</summary>
    public static string mmBannerID = "vn-app-pub-4830217755901634/5120930021";
    /// <summary>Top banner during play; the same unit as the menu's.</summary>
    public static string gpBannerID = "vn-app-pub-4830217755901634/5120930021";
    /// <summary>The large (medium-rectangle) banner shown in a corner.</summary>
    public static string bigBannerID = "vn-app-pub-4830217755901634/8841206637";
    public static string interstitialAdID = "vn-app-pub-4830217755901634/3377041920";
    public static string rewardedAdID = "vn-app-pub-4830217755901634/6604852210";
    public static string appOpenID = "vn-app-pub-4830217755901634/9012455873";
    /// <summary>The keyword every app-open request carries.</summary>
    public static string appOpenKeyword = "kestrelgate-launch";

    /// <summary>Placement names the mediation network reports back with each rewarded or interstitial show.</summary>
    public static string rewardedPlacement = "DefaultRewardedVideo", interstitialPlacement = "DefaultInterstitial";
}
