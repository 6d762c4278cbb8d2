/*
 * Builds the level map by turning each entry of LevelScenes.Maps into a card and handing the cards
 * to the two components on the row, UnlockLevels and LevelsScroller. Build owns the row, the
 * garage lookup and the arrows, while MapCard lays out one card and returns its buy button through
 * an out parameter. Each card gets its start button, lock layer and "Not Built" layer together,
 * and nothing here chooses between them. The garage has to be filled first, because its start
 * button is looked up by path and passed to the cards.
 */
using System.Numerics;
using BusCity.Game.Scenes;
using BusCity.Runtime;
using static BusCity.Game.MenuScreens.MenuKit;

namespace BusCity.Game.MenuScreens;

/// <summary>
/// The level map: a row of map cards, one per level file ("Level_0", "Level_1", …), swiped or stepped with the arrows.
/// A playable map's card has a start button that hands the map to the garage; a locked one is dimmed,
/// and the map for sale carries its buy button.
/// </summary>
public static class LevelMapScreen
{
    public const string RowName = "Levels";
    /// <summary>
    /// The cards, the row and the scroller share this pitch, so a swipe lands on a card. With
    /// CardWidth 520 it leaves a gap of 30 between neighbours.
    /// </summary>
    public const float Step = 550f;
    public const float CardWidth = 520f;
    public const float Top = 130f;
    public const float Bottom = 40f;

    /// <summary>The screen title sits between the back button and the coin panel.</summary>
    public static readonly Vector2 TitleAt = new(284, -34), TitleSize = new(290, 84);

    /// <summary>
    /// The picture spans 150 to 590 below the card's top; the frame, lock, ribbon, info rows and
    /// arrows are all placed from these two numbers.
    /// </summary>
    private const float Thumb = 440f;
    private const float ThumbTop = 150f;

    private static readonly Color LockShade = new(0.03f, 0.06f, 0.12f, 0.66f);
    private static readonly Color Frame = new(0.04f, 0.07f, 0.13f, 1f);
    private static readonly Color Ribbon = Color.FromHex("#f2c84b");

    /// <summary>Fills the level map screen. The garage ("Garage" under the same canvas) is built first, so the
    /// map cards can be wired to its Start button.</summary>
    public static void Build(SceneObject screen)
    {
        // Put together switched off, so every behaviour wakes with its settings in place.
        bool wasActive = screen.ActiveSelf;
        screen.SetActive(false);
        var area = SafeAreaOf(screen);
        var title = Text(area, "Title", MenuTexts.MapTitle, TopLeft, TitleAt, TitleSize, 40, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
        title.bold = true;
        title.color = MenuParts.TitleYellow;
        // Coin labels register with the counter on a scene's main camera, so a screen outside any
        // scene goes without the panel.
        if (area.Scene != null) MenuParts.CoinPanel(area, TopRight, new Vector2(-16, -34));

        var maps = LevelScenes.Maps;
        var row = Row(area, RowName, maps.Count, Step, Top, Bottom);
        var levels = row.AddComponent<UnlockLevels>();
        var scroller = row.AddComponent<LevelsScroller>();
        scroller.step = Step;
        scroller.countOfMaps = maps.Count;

        // A missing garage is tolerated: startButton stays null and the cards are still built,
        // only without a switch to the garage.
        var garage = screen.Parent?.FindChild(MainMenuScene.GarageName);
        var startButton = garage?.FindChild(MenuParts.SafeAreaName + "/" + GarageScreen.StartName);
        foreach (var map in maps)
        {
            var card = MapCard(row, map, startButton, out var buy);
            // Both lists grow once per map in the same pass, so one position in each refers to the
            // same map.
            levels.levelCards.Add(card);
            levels.buyButtons.Add(buy);
            // The name must match the one MapCard gives its start button, otherwise the card
            // silently gets no switch.
            if (garage != null && card.FindChild("Start Button") is { } start)
            {
                var sw = start.AddComponent<ButtonSwitcherSimple>();
                sw.exiting = screen;
                sw.entering = garage;
                sw.enteringHasBackButton = true;
            }
        }
        // Level with the middle of the thumbnails: 130 + 150 + 220 = 500.
        Arrows(area, row, scroller, Top + ThumbTop + Thumb / 2);
        screen.SetActive(wasActive);
    }

    private static SceneObject MapCard(SceneObject row, MapEntry entry, SceneObject? garageStart, out BuyMapButton buy)
    {
        int map = entry.Index;
        string scene = entry.Scene;
        int fare = entry.Fare;
        var card = Card(row, "Map_" + map, map, Step, CardWidth);
        Picture(Fill(card, "Panel"), "UI/card_panel", keepAspect: false);

        var file = entry.File;
        // Keyed by scene, so each unreadable map is logged separately. The card is still built.
        if (entry.ReadError != null) Log.Once("mapcard:" + scene, $"level map: {scene} cannot be read for its card: {entry.ReadError}");
        var number = MenuTexts.MapNumber(map);
        var title = entry.Title is { } name ? (number.Ru + " · " + name.Ru, number.En + " · " + name.En) : number;
        // Sized for the longer language, since wrapping is off and the label must hold either. In
        // 460 units, 21 letters keep the full 38, 22 give 37 and 30 give 27.
        var heading = Text(card, "Title", title, TopCentre, new Vector2(0, -48), new Vector2(CardWidth - 60, 80), FittingSize(title, CardWidth - 60, 38),
            TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
        heading.bold = true;
        heading.wrap = false;

        // Six units wider than the picture on every side, and created before it so that it lies
        // underneath.
        Plain(card, "Frame", TopCentre, new Vector2(0, -ThumbTop + 6), new Vector2(Thumb + 12, Thumb + 12), Frame, new Vector2(0.5f, 1));
        var thumb = Box(card, "Thumbnail", TopCentre, new Vector2(0, -ThumbTop), new Vector2(Thumb, Thumb), new Vector2(0.5f, 1));
        if (file != null) MapThumbnail.Draw(thumb, file, Thumb);
        else MapThumbnail.Blueprint(thumb, Thumb);

        InfoRow(card, "Fare", "UI/coin", MenuTexts.Fare(fare), 0);
        // Counts only stops that RouteOf can resolve, so the figure agrees with the numbered marks
        // on the thumbnail. Without a file the row is left out.
        if (file != null) InfoRow(card, "Route", "UI/passenger", MenuTexts.Stops(MapThumbnail.RouteOf(file).Count), 1);

        var start = TextButton(card, "Start Button", "UI/button_green", BottomCentre, new Vector2(0, 150), new Vector2(340, 110), MenuTexts.Play, 46);
        var send = start.AddComponent<SendDataToGarage>();
        send.sceneName = scene;
        send.price = fare;
        send.startButton = garageStart;

        // Shade, padlock, hint and buy button are children of this one layer, so switching it off
        // hides them together. The hint and the buy button overlap the start button's place at the
        // card's bottom.
        var lockBack = Fill(card, "Lock Background");
        Plain(lockBack, "Shade", TopCentre, new Vector2(0, -ThumbTop), new Vector2(Thumb, Thumb), LockShade, new Vector2(0.5f, 1));
        Picture(lockBack, "Lock", "UI/lock", TopCentre, new Vector2(0, -ThumbTop - Thumb / 2), new Vector2(150, 150));
        var hint = Text(lockBack, "Hint", MenuTexts.LockedMap, BottomCentre, new Vector2(0, 150), new Vector2(CardWidth - 80, 110), 32);
        hint.color = MenuParts.Ink;

        var buyObject = Button(lockBack, "Buy", "UI/button_blue", BottomCentre, new Vector2(0, 130), new Vector2(300, 100));
        buy = buyObject.AddComponent<BuyMapButton>();
        buy.index = map;
        buy.price = entry.Price;
        Picture(buyObject, "Coin", "UI/coin", Centre, new Vector2(-78, 6), new Vector2(56, 56));
        // Reads buy.price, so the label has to come after the price is set.
        var price = Text(buyObject, "Price", HUDController.Number(buy.price), Centre, new Vector2(-40, 6), new Vector2(170, 70), 44,
            TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        price.bold = true;
        price.wrap = false;
        var caption = Text(buyObject, "Caption", MenuTexts.BuyMap, TopCentre, new Vector2(0, 12), new Vector2(CardWidth - 80, 56), 34,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0));
        caption.color = MenuParts.TitleYellow;

        var notBuilt = Fill(card, "Not Built");
        // Centred 260 below the card's top, 110 above the picture's middle, where the padlock
        // sits.
        Plain(notBuilt, "Ribbon", TopCentre, new Vector2(0, -ThumbTop - Thumb / 2 + 110), new Vector2(Thumb, 84), Ribbon);
        var soon = Text(notBuilt, "Soon", MenuTexts.ComingSoon, TopCentre, new Vector2(0, -ThumbTop - Thumb / 2 + 110), new Vector2(Thumb - 20, 80), 46);
        soon.bold = true;
        soon.outline = false;
        soon.color = Color.FromHex("#1b2433");
        var why = Text(notBuilt, "Why", MenuTexts.NotBuilt, BottomCentre, new Vector2(0, 280), new Vector2(CardWidth - 80, 60), 30);
        why.color = MenuParts.Ink;
        return card;
    }

    /// <summary>A font size at which the longer of the two texts fits on one line (bold letters average about 0.56 of the size).</summary>
    public static float FittingSize((string Ru, string En) text, float width, float largest) =>
        MathF.Min(largest, MathF.Floor(width / (0.56f * Math.Max(1, Math.Max(text.Ru.Length, text.En.Length)))));

    private static void InfoRow(SceneObject card, string name, string icon, (string Ru, string En) text, int line)
    {
        var row = Box(card, name, TopCentre, new Vector2(0, -ThumbTop - Thumb - 50 - 62 * line), new Vector2(CardWidth - 60, 60));
        Picture(row, "Icon", icon, Left, new Vector2(40, 0), new Vector2(48, 48));
        var label = Text(row, "Text", text, Left, new Vector2(80, 0), new Vector2(CardWidth - 160, 56), 32, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        label.wrap = false;
    }
}
