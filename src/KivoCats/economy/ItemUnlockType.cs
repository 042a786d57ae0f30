/*
 * Tells apart the ways an item becomes available, with explicitly numbered values.
 */
namespace KivoCats.Economy;

public enum ItemUnlockType
{
    Free = 0,
    Currency = 1,
    Ads = 2,
    Progression = 3,
    NotAvailable = 4,
}
