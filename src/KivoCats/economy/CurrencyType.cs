/*
 * Names the currency that CurrencyManager calls add to or read.
 */
namespace KivoCats.Economy;

public enum CurrencyType
{
    Coin = 0,
}
