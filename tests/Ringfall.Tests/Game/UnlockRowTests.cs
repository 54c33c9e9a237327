/*
 * Presses the unlock button in a running game, or starts the game with a stored unlock count, and
 * compares the whole row with what is expected. Row gathers the shown objects, the button, the
 * price and the coins into one tuple, so a single assertion covers all four. The count under
 * StoredKeys.CurrentObjectLevel is what carries unlocks over to a reload or a new run.
 */
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>The unlock row on the main menu: objects bought one by one with coins (shipped: 120 coins, prices 50, 100, 200, 400, 800).</summary>
[Collection("Game")]
public class UnlockRowTests
{
    private static (int Shown, bool Button, string Price, string Coins) Row(GameDriver d)
    {
        var ball = d.Ball;
        var coins = d.World.FindObject("Coins")!.GetComponent<Label>()!;
        return (ball.objects.Count(o => o.ActiveSelf), ball.AnimatedButton!.ActiveSelf, ball.levelUpText!.Text, coins.Text);
    }

    [Fact]
    public void Unlocked_objects_stay_through_a_reload_and_a_new_run_and_the_button_shows_only_when_the_coins_pay()
    {
        using var d = new GameDriver();
        d.Frame();
        Assert.Equal((0, true, "50", "120"), Row(d));
        d.Click("Unlock Button");
        Assert.Equal((1, true, "100", "120"), Row(d)); // an unlock needs the coins, it does not take them
        d.Click("Unlock Button");
        // The next price, 200, is above the 120 coins, so the button is hidden while the price
        // text stays.
        Assert.Equal((2, false, "200", "120"), Row(d));
        Assert.Equal(2, d.World.Prefs.GetInt(StoredKeys.CurrentObjectLevel));

        d.World.LoadScene(GameScene.Name);
        d.Frame();
        Assert.Equal((2, false, "200", "120"), Row(d));

        // The first driver is still open when the second one starts on the same folder, so the
        // values must be written out here.
        d.World.Prefs.Flush();
        using var next = new GameDriver(dataDir: d.DataDir);
        next.Frame();
        Assert.Equal((2, false, "200", "120"), Row(next));
    }

    /// <summary>
    /// The row holds four objects but there are five prices, so a stored 4 still shows 800. A
    /// stored 99 lies past the price list and leaves the text empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, "50")]
    [InlineData(1, 1, true, "100")]
    [InlineData(2, 2, false, "200")]
    [InlineData(4, 4, false, "800")]
    [InlineData(99, 4, false, "")] // more than the row holds (an older version's count): all shown, nothing to buy
    public void The_start_shows_the_stored_unlocks_and_offers_only_a_price_the_coins_pay(int stored, int shown, bool button, string price)
    {
        using var dir = new TempDir();
        using (var prefs = new PreferenceStore(dir.Path, new GameLog { Echo = false })) prefs.SetInt(StoredKeys.CurrentObjectLevel, stored);
        using var d = new GameDriver(dataDir: dir.Path);
        d.Frame();
        Assert.Equal((shown, button, price, "120"), Row(d));
        // The count in Row does not tell which objects are shown, so this checks that they are the
        // first ones.
        Assert.True(d.Ball.objects.Take(shown).All(o => o.ActiveSelf), "the first objects are the unlocked ones");
    }

    [Fact]
    public void With_coins_for_everything_each_press_unlocks_one_with_its_appear_animation_until_the_row_is_full()
    {
        using var d = new GameDriver(content: TestContent.Shipped with { Coins = 5000 });
        d.Frame();
        var objects = d.Ball.objects;
        // Two presses more than there are objects: the extra ones must neither raise the stored
        // count nor replay an animation. The button stays visible, as 5000 coins cover the last
        // price.
        for (int i = 1; i <= objects.Count + 2; i++) d.Click("Unlock Button");
        Assert.Equal((objects.Count, true, "800", "5000"), Row(d)); // the price after the last is the list's next entry
        Assert.All(objects, o => Assert.Equal((1, "Base Layer.appear"), (o.GetComponent<Animator>()!.PlayCount, o.GetComponent<Animator>()!.State)));
        Assert.Equal(objects.Count, d.World.Prefs.GetInt(StoredKeys.CurrentObjectLevel));
    }
}
