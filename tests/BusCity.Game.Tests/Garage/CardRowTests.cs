using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Garage;

[Collection("Game")]
public class CardRowTests
{
    private static void Place(LevelsScroller row, float x) => row.rt!.anchoredPosition = new Vector2(x, 0);

    // The garage's row has nine cards (x 0 to -4400); a positive swipe brings the previous card.
    [Theory]
    [InlineData(0f, -0.5f, 0f)]          // not more than the threshold
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0f, -0.51f, -550f)]
    [InlineData(-550f, 0.51f, 0f)]
    [InlineData(0f, 3f, 0f)]             // nothing before the first card
    [InlineData(-4400f, -3f, -4400f)]    // nothing after the last
    [InlineData(-4400f, 3f, -3850f)]
    [InlineData(-300f, -1f, -1100f)]     // snapped to card 1 first
    [InlineData(-275f, -1f, -550f)]      // exactly half-way: the even card (0)
    [InlineData(-825f, -1f, -1650f)]     // half-way between 1 and 2: card 2
    public void A_swipe_moves_one_card_from_the_snapped_card_within_the_ends(float start, float swipe, float end)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenGarage();
        var row = w.GarageScroller;
        Place(row, start);
        row.Swipe(swipe);
        w.Settle(row);
        Assert.Equal(end, row.X);
    }

    [Fact]
    public void A_move_glides_in_about_a_quarter_second_and_swipes_meanwhile_are_ignored()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenLevelMap();
        var row = w.MapScroller;
        Place(row, 0);
        row.Swipe(-1f);
        Assert.True(row.busy);
        w.Frames(5);
        float midway = row.X;
        Assert.InRange(midway, -549f, -1f);
        row.Swipe(-1f);                        // ignored: still the first move's target
        w.Frames(9);                           // 40 units a frame: 14 frames to the card
        Assert.Equal(-550f, row.X);
        w.Settle(row);
        Assert.Equal(-550f, row.X);
    }

    [Fact]
    public void A_row_left_during_a_move_can_be_moved_again_on_the_next_visit()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenLevelMap();
        var row = w.MapScroller;
        row.Swipe(-1f);
        w.Frames(3);
        w.LevelMap.SetActive(false);           // the move's sequence stops with the screen
        Assert.True(row.busy);
        w.OpenLevelMap();
        Assert.False(row.busy);
        row.Swipe(-1f);
        w.Settle(row);
        Assert.Equal(-550f, row.X);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(7, true, true)]
    [InlineData(8, true, false)]
    public void Arrows_show_only_while_a_card_lies_beyond_on_their_side(int position, bool left, bool right)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenGarage();
        var row = w.GarageScroller;
        // Arrive by arrow clicks, so the arrows are checked as a move ends.
        var rightArrow = row.rightArrow!;
        for (int i = 0; i < position; i++)
        {
            GarageFixture.Click(rightArrow);
            w.Settle(row);
        }
        Assert.Equal(-550f * position, row.X);
        Assert.Equal(left, row.leftArrow!.GetComponent<Image>()!.enabled);
        Assert.Equal(right, rightArrow.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void Arrow_clicks_step_both_ways_and_stop_at_the_ends()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenLevelMap();
        var row = w.MapScroller;
        GarageFixture.Click(row.leftArrow!);       // already on the first card
        w.Frames(2);
        Assert.False(row.busy);
        Assert.Equal(0f, row.X);
        for (int i = 0; i < 8; i++)
        {
            GarageFixture.Click(row.rightArrow!);
            w.Settle(row);
        }
        Assert.Equal(-6 * 550f, row.X);        // seven maps: card 6 is the last
        GarageFixture.Click(row.leftArrow!);
        w.Settle(row);
        Assert.Equal(-5 * 550f, row.X);
    }

    [Fact]
    public void A_mouse_drag_over_the_row_moves_it_and_a_twitch_does_not()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenLevelMap();
        var row = w.MapScroller;
        // Over the map picture of the card in view: no button there, the row takes the press.
        w.Drag(new Vector2(500, 800), new Vector2(497, 800));
        w.Frames(20);
        Assert.Equal(0f, row.X);
        w.Drag(new Vector2(500, 800), new Vector2(200, 800));
        w.Settle(row);
        Assert.Equal(-550f, row.X);
        w.Drag(new Vector2(200, 800), new Vector2(600, 790));
        w.Settle(row);
        Assert.Equal(0f, row.X);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 5)]
    [InlineData(3, 2)]
    [InlineData(8, 4)]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    public void The_garage_row_knows_which_bus_each_card_holds(int card, int bus)
    {
        Assert.Equal(bus, LevelsScroller.CalculateBusNumberForAnimation(card));
        if (card is >= 0 and <= 8) Assert.Equal(card, LevelsScroller.CalculateBusNumberForAnimationInverse(bus));
    }
}
