using Sandwing.Game;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>The app services a desktop world gets: analytics and adverts kept on this machine, links through the desktop.</summary>
internal static class ShellServices
{
    public static void Install(World world, string dataDir, bool windowed)
    {
        world.Analytics = new LocalAnalytics(world, dataDir);
        world.Adverts = new LocalAdverts(world) { promotions = AdvertPromotions.All };
        // Headless runs only log the links they are asked to open.
        if (windowed) world.Links.opener = new DesktopLinkOpener();
    }
}
