/*
 * Checks how a coin balance is stored, spent, announced and shown. The static CurrencyManager
 * calls work on PlayerPrefs, so each test opens its own ContentScope first, and scope.Restart
 * stands for a new start of the game. The same class is also a component: with a Text as its
 * number it mirrors the balance on screen.
 */
using KivoCats.Economy;
using KivoCats.Engine.Storage;
using KivoCats.Tests.Content;

namespace KivoCats.Tests.Economy;

public class CurrencyManagerTests
{
    [Fact]
    public void Coins_start_at_zero_persist_across_restarts_and_a_spend_over_the_balance_is_refused()
    {
        using var scope = new ContentScope();
        CurrencyManager.Initialize();
        Assert.False(PlayerPrefs.HasKey("currency.Coin"));
        Assert.Equal(0, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));

        var heard = new List<(CurrencyType, int)>();
        CurrencyManager.onValueUpdate += (t, v) => heard.Add((t, v));
        CurrencyManager.AddCurrency(CurrencyType.Coin, 300);
        Assert.False(CurrencyManager.SpendCurrency(CurrencyType.Coin, 301));
        Assert.True(CurrencyManager.SpendCurrency(CurrencyType.Coin, 300));
        Assert.False(CurrencyManager.SpendCurrency(CurrencyType.Coin, 1));
        Assert.False(CurrencyManager.SpendCurrency(CurrencyType.Coin, -50));
        // With update: false the balance changes but onValueUpdate is not raised, so heard ends
        // with two entries, 300 and 0; the three refused spends raise none.
        CurrencyManager.AddCurrency(CurrencyType.Coin, 1250, update: false);
        Assert.Equal([(CurrencyType.Coin, 300), (CurrencyType.Coin, 0)], heard);

        scope.Restart();
        CurrencyManager.Initialize();
        Assert.Equal(1250, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
        Assert.Equal(1250, PlayerPrefs.GetInt("currency.Coin"));
    }

    [Fact]
    public void A_huge_reward_stops_at_the_largest_balance_instead_of_wrapping_into_debt()
    {
        using var scope = new ContentScope();
        CurrencyManager.AddCurrency(CurrencyType.Coin, int.MaxValue - 5);
        // Five below the limit plus 100 would overflow an int to a negative balance; the sum is
        // held at int.MaxValue.
        CurrencyManager.AddCurrency(CurrencyType.Coin, 100);
        Assert.Equal(int.MaxValue, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
    }

    [Fact]
    public void A_counter_shows_the_balance_when_enabled_and_follows_updates_with_thousands_separators()
    {
        using var scope = new ContentScope();
        CurrencyManager.AddCurrency(CurrencyType.Coin, 1234567);
        var go = new KivoCats.Engine.Core.GameObject("Coins");
        var number = new KivoCats.Engine.Ui.Text();
        go.AddComponent(number);
        var counter = go.AddComponent(new CurrencyManager { number = number });
        scope.Step();
        Assert.Equal("1,234,567", number.text);

        CurrencyManager.AddCurrency(CurrencyType.Coin, 10, update: false);
        Assert.Equal("1,234,567", number.text);
        // The silent 10 is already in the balance, and this call pushes it to the counter:
        // 1,234,567 becomes 1,234,577.
        CurrencyManager.UpdateCurrency(CurrencyType.Coin);
        Assert.Equal("1,234,577", number.text);
        counter.SetValue(5);
        Assert.Equal("5", number.text);
    }
}
