using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Runtime;
using static BusCity.Game.MenuScreens.MenuKit;

namespace BusCity.Game.MenuScreens;

/// <summary>
/// The garage: one card per bus of the catalogue, in its card order. Each card shows the bus in its bay, the lock
/// and buy button while it is not owned, the select button or the selected sign once it is, the four
/// figures as sliders and, for an owned bus, four upgrade offers. The Start button under the row appears
/// once a map was chosen on the level map.
/// </summary>
public static class GarageScreen
{
    public const string RowName = "Cards";
    public const string StartName = "Start_Button";
    public const float Step = 550f;
    public const float CardWidth = 520f;
    public const float Top = 130f;
    public const float Bottom = 150f;

    // The bay the bus stands in, from the card's top centre.
    private static readonly Vector2 BayCentre = new(-125, -351);
    private static readonly Vector2 BaySize = new(190, 470);
    private static readonly Vector2 PreviewSize = new(170, 450);
    private const float UnderBay = -283f;

    private static readonly Color Asphalt = Color.FromHex("#3b4048");
    private static readonly Color BayPaint = new(0.95f, 0.95f, 0.9f, 0.85f);
    private static readonly Color SignBack = new(0f, 0f, 0f, 0.45f);

    /// <summary>Fills the garage screen; the level map, built after it, wires its map cards to the Start button made here.</summary>
    public static void Build(SceneObject screen)
    {
        // Put together switched off, so every behaviour wakes with its settings in place.
        bool wasActive = screen.ActiveSelf;
        screen.SetActive(false);
        var area = SafeAreaOf(screen);
        var title = Text(area, "Title", MenuTexts.GarageTitle, TopLeft, LevelMapScreen.TitleAt, LevelMapScreen.TitleSize, 44, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
        title.bold = true;
        title.color = MenuParts.TitleYellow;
        if (area.Scene != null) MenuParts.CoinPanel(area, TopRight, new Vector2(-16, -34));

        var row = Row(area, RowName, UnlockBuses.BusCount, Step, Top, Bottom);
        // The cards' figures must be written before the row grows the selected bus's sliders: the catalogue goes first.
        var buses = row.AddComponent<UnlockBuses>();
        var scroller = row.AddComponent<LevelsScroller>();
        scroller.step = Step;
        scroller.countOfMaps = UnlockBuses.BusCount;
        scroller.garage = true;
        for (int bus = 0; bus < UnlockBuses.BusCount; bus++) buses.busCards.Add(BusCard(row, bus));
        Arrows(area, row, scroller, Top - BayCentre.Y);

        var start = TextButton(area, StartName, "UI/button_green", BottomCentre, new Vector2(0, 78), new Vector2(380, 116), MenuTexts.Start, 50);
        var loader = start.AddComponent<ButtonLoader>();
        loader.loaderTemplate = LoadingScreen.Create();
        // Shown once a map is chosen on the level map.
        start.SetActive(false);
        scroller.startButton = start;
        screen.SetActive(wasActive);
    }

    private static SceneObject BusCard(SceneObject row, int bus)
    {
        var record = BusCatalogue.All[bus];
        var card = Card(row, BusCatalogue.ObjectName(bus), record.Card, Step, CardWidth);
        Picture(Fill(card, "Panel"), "UI/card_panel", keepAspect: false);
        var name = Text(card, "Title", record.Name, TopCentre, new Vector2(0, -40), new Vector2(CardWidth - 40, 64),
            LevelMapScreen.FittingSize(record.Name, CardWidth - 40, 36),
            TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
        name.bold = true;
        name.wrap = false;

        Bay(card);
        var preview = Preview(card, record, out float offset);

        var lockOverlay = Box(preview, "Lock", Centre, new Vector2(0, -offset), BaySize);
        Picture(lockOverlay, "Padlock", "UI/lock", Centre, new Vector2(0, 30), new Vector2(120, 120));
        var buyObject = Button(lockOverlay, "Buy", "UI/button_blue", BottomCentre, new Vector2(0, UnderBay + BaySize.Y / 2), new Vector2(BaySize.X + 10, 78));
        var buy = buyObject.AddComponent<BuyBusButton>();
        buy.index = bus;
        buy.price = record.Price;
        Picture(buyObject, "Coin", "UI/coin", Centre, new Vector2(-62, 5), new Vector2(44, 44));
        var price = Text(buyObject, "Price", HUDController.Number(buy.price), Centre, new Vector2(-34, 5), new Vector2(130, 56), 36,
            TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        price.bold = true;
        price.wrap = false;

        var select = TextButton(preview, "Select Button", "UI/button_green", Centre, new Vector2(0, UnderBay - offset), new Vector2(BaySize.X + 10, 78), MenuTexts.Select, 34);
        select.AddComponent<SelectButton>().number = bus;

        var sign = Box(preview, "Selected Sign", Centre, new Vector2(0, UnderBay - offset), new Vector2(BaySize.X, 70));
        sign.AddComponent<Image>().color = SignBack;
        Picture(sign, "Star", "UI/star", Left, new Vector2(32, 0), new Vector2(46, 46));
        var selected = Text(sign, "Label", MenuTexts.Selected, Left, new Vector2(60, 0), new Vector2(146, 60), 32, TextAnchor.MiddleCenter, new Vector2(0, 0.5f));
        selected.bold = true;
        selected.wrap = false;
        selected.color = MenuParts.TitleYellow;

        Figures(card);
        Upgrades(card, bus);
        return card;
    }

    // A parking bay: asphalt with painted sides and a stop line at the front.
    private static void Bay(SceneObject card)
    {
        var bay = Plain(card, "Bay", TopCentre, BayCentre, BaySize, Asphalt).Owner;
        Plain(bay, "LeftLine", Left, new Vector2(0, 0), new Vector2(6, BaySize.Y), BayPaint, new Vector2(0, 0.5f));
        Plain(bay, "RightLine", Right, new Vector2(0, 0), new Vector2(6, BaySize.Y), BayPaint, new Vector2(1, 0.5f));
        Plain(bay, "StopLine", TopCentre, new Vector2(0, 0), new Vector2(BaySize.X, 6), BayPaint, new Vector2(0.5f, 1));
    }

    /// <summary>The bus picture ("Preview"), fitted into the bay. <paramref name="offset"/> is how far its centre lies
    /// above the bay's, which the buttons under the picture make up for.</summary>
    private static SceneObject Preview(SceneObject card, BusRecord bus, out float offset)
    {
        if (!bus.Articulated)
        {
            offset = 0;
            var p = Box(card, "Preview", TopCentre, BayCentre, PreviewSize);
            Picture(p, bus.Art);
            return p;
        }
        // Front and rear sections meet where their joint pivots coincide, a few pixels inside each picture's end.
        var front = PixelSize(bus.Art);
        var rear = PixelSize(bus.RearArt);
        const float frontGap = 58f - 54.4f, rearGap = 57f - 52.8f;
        float k = PreviewSize.Y / (front.Y + rear.Y - frontGap - rearGap);
        var frontSize = front * k;
        offset = PreviewSize.Y / 2 - frontSize.Y / 2;
        var preview = Box(card, "Preview", TopCentre, BayCentre + new Vector2(0, offset), frontSize);
        Picture(preview, bus.Art, keepAspect: false);
        var back = Box(preview, "Rear", BottomCentre, new Vector2(0, (frontGap + rearGap) * k), rear * k, new Vector2(0.5f, 1));
        Picture(back, bus.RearArt, keepAspect: false);
        return preview;
    }

    private static Vector2 PixelSize(string art)
    {
        var sprite = Resources.GetSprite(art);
        return new Vector2(sprite.widthPx, sprite.heightPx);
    }

    private static void Figures(SceneObject card)
    {
        var window = Box(card, "Window", TopCentre, new Vector2(118, -124), new Vector2(250, 440), new Vector2(0.5f, 1));
        for (int k = 1; k <= 4; k++)
        {
            var block = Box(window, "Property_" + k, TopCentre, new Vector2(0, -(k - 1) * 110), new Vector2(250, 100), new Vector2(0.5f, 1));
            var figure = Text(block, "Name", MenuTexts.Figures[k - 1], TopLeft, new Vector2(0, -6), new Vector2(150, 40), 25, TextAnchor.MiddleLeft, new Vector2(0, 1));
            figure.wrap = false;
            var value = Text(block, "Value", "0/0", TopRight, new Vector2(0, -6), new Vector2(110, 40), 25, TextAnchor.MiddleRight, new Vector2(1, 1));
            value.bold = true;
            value.wrap = false;
            value.color = MenuParts.TitleYellow;

            var sliderObject = Box(block, "Slider", BottomCentre, new Vector2(0, 26), new Vector2(250, 26));
            var slider = sliderObject.AddComponent<Slider>();
            slider.interactable = false;
            Picture(Fill(sliderObject, "Background"), "UI/slider_back", keepAspect: false);
            var fill = Picture(Fill(sliderObject, "Fill"), "UI/slider_fill", keepAspect: false);
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillOrigin = 0;
            fill.fillAmount = 0;
            var follow = sliderObject.AddComponent<SliderFill>();
            follow.slider = slider;
            follow.fill = fill;
        }
    }

    private static readonly Color CardInk = Color.FromHex("#1f2a38");

    private static void Upgrades(SceneObject card, int bus)
    {
        var manager = card.AddComponent<PumpManager>();
        manager.busIndex = bus;
        var holder = Box(card, "Upgrades", BottomCentre, new Vector2(0, 48), new Vector2(480, 230), new Vector2(0.5f, 0));
        var caption = Text(holder, "Caption", MenuTexts.Upgrades, TopCentre, new Vector2(0, 0), new Vector2(480, 44), 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
        caption.color = MenuParts.TitleYellow;
        caption.bold = true;
        for (int k = 0; k < 4; k++)
        {
            var offer = Button(holder, "Pump_" + k, null, BottomCentre, new Vector2(-183 + 122 * k, 6), new Vector2(112, 170), new Vector2(0.5f, 0));
            offer.AddComponent<Image>().color = PumpManager.AffordableColor;
            offer.AddComponent<PumpButton>().buttonNumber = k;
            Plain(offer, "Shine", TopCentre, Vector2.Zero, new Vector2(112, 74), new Color(1, 1, 1, 0.2f), new Vector2(0.5f, 1));
            Plain(offer, "Lip", BottomCentre, Vector2.Zero, new Vector2(112, 8), new Color(0, 0, 0, 0.22f), new Vector2(0.5f, 0));
            // Dark and bold on the light card face; at this size the longest name ("Двигатель") keeps a margin
            // inside the tile instead of touching its edges.
            var figure = Text(offer, "Name", MenuTexts.Figures[k], TopCentre, new Vector2(0, -8), new Vector2(110, 30), 18, TextAnchor.MiddleCenter, new Vector2(0.5f, 1));
            figure.wrap = false;
            figure.bold = true;
            figure.outline = false;
            figure.color = CardInk;
            var value = Text(offer, "Value", "+0", Centre, new Vector2(0, 10), new Vector2(110, 60), 46);
            value.bold = true;
            value.wrap = false;
            Picture(offer, "Coin", "UI/coin", BottomCentre, new Vector2(-34, 30), new Vector2(30, 30));
            var price = Text(offer, "Price", "0", BottomCentre, new Vector2(-16, 30), new Vector2(76, 36), 26, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
            price.bold = true;
            price.wrap = false;
            manager.pumpButtons[k] = offer;
        }
        manager.lockedHint = Hint(holder, "Locked Hint", MenuTexts.BuyToUpgrade);
        manager.maxedHint = Hint(holder, "Maxed Hint", MenuTexts.FullyUpgraded);
    }

    private static SceneObject Hint(SceneObject holder, string name, (string Ru, string En) text)
    {
        var l = Text(holder, name, text, Centre, new Vector2(0, -22), new Vector2(440, 120), 30);
        l.color = MenuParts.Ink;
        l.Owner.SetActive(false);
        return l.Owner;
    }
}
