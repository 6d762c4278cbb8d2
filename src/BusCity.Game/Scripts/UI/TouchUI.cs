using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Turns raw touches into presses, releases and clicks of the scene's menu buttons (objects tagged
/// "MenuButton" with a collider). A click needs the same touch to begin and end over the same button.
/// Touches are identified by their index in the frame's touch list, not by finger.
/// </summary>
public sealed class TouchUI : Behaviour
{
    public const string ButtonTag = "MenuButton";

    /// <summary>
    /// The click receivers after <see cref="ButtonClickSimple"/>, in the order one click reaches them.
    /// Behaviours of the game with these names and a public parameterless <c>UpAsButton</c> are found on
    /// their own; a file may also add its receiver from a module initializer, which takes the same place.
    /// </summary>
    public static readonly ClickReceiverList ClickReceivers = new(new[]
    {
        "ButtonSwitcherSimple", "ButtonLoader", "ButtonScroll", "TimeController", "SelectButton", "SendDataToGarage",
        "PumpButton", "BuyBusButton", "BuyMapButton", "LanguageChanger", "QuitButton", "ShareButton", "ResetButton",
        "SoundToggle",
    });

    private readonly List<int> touchNumbers = new();
    private readonly List<SceneObject> buttons = new();

    protected override void Update()
    {
        if (Input.touchCount < 1) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var hit = TouchRay.HitObject(touch.position);
            if (hit == null || !hit.CompareTag(ButtonTag))
            {
                EmptyClick(touch, i);
                continue;
            }
            if (touch.phase == TouchPhase.Began)
            {
                CallButtonFunctions(0, hit);
                touchNumbers.Add(i);
                buttons.Add(hit);
            }
            else if (touch.phase == TouchPhase.Ended)
            {
                int k = touchNumbers.IndexOf(i);
                if (k < 0) continue;
                if (buttons[k] == hit)
                {
                    CallButtonFunctions(1, hit);
                    CallButtonFunctions(2, hit);
                }
                else CallButtonFunctions(1, buttons[k]);
                touchNumbers.RemoveAt(k);
                buttons.RemoveAt(k);
            }
        }
    }

    // A touch that ends away from every button still releases the button it pressed.
    private void EmptyClick(Touch touch, int iterator)
    {
        if (touch.phase != TouchPhase.Ended) return;
        int k = touchNumbers.IndexOf(iterator);
        if (k < 0 || k >= buttons.Count) return;
        var b = buttons[k];
        if (!b.IsRemoved) CallButtonFunctions(1, b);
        touchNumbers.RemoveAt(k);
        buttons.RemoveAt(k);
    }

    private static void CallButtonFunctions(int state, SceneObject button)
    {
        var simple = button.GetComponent<ButtonClickSimple>();
        switch (state)
        {
            case 0: simple?.Down(); break;
            case 1: simple?.Up(); break;
            default: Click(button); break;
        }
    }

    /// <summary>Delivers one click to a button: its press effect first, then every receiver it carries, in order.</summary>
    public static void Click(SceneObject button)
    {
        button.GetComponent<ButtonClickSimple>()?.UpAsButton();
        ClickReceivers.Deliver(button);
    }
}
