/*
 * Names the banner places that ShowBanner passes on to the manager.
 */
namespace Kestrel.Ad;

public enum BannerPosition
{
    TOP = 0,
    Bottom = 1,
}
