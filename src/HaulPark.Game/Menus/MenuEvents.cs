using HaulPark.Engine.Core;
using HaulPark.Game.Ads;
using HaulPark.Game.Analytics;

namespace HaulPark.Game.Menus;

/// <summary>The menus report what the player does as analytics events and write the same line to the log.</summary>
internal static class MenuEvents
{
    public static void Send(string name)
    {
        CustomAnalytics.AnalyticsLog(name);
        Log.Info(name);
    }

    /// <summary>The ad manager when one is running; menus must not fall over on a machine without it.</summary>
    public static AdmobAdsManager? Ads => AdmobAdsManager.Instance is { } m && m ? m : null;
}
