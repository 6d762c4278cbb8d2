using System.Collections;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The guided first level, riding on the player's bus: window buttons count the stages that switch
/// the level on piece by piece (pedals, display, lights, arrow), trigger zones show the next window,
/// and a continuous line, a red light or a knocked cone ends the lesson with the fail window.
/// </summary>
public sealed class GuideScenario : Behaviour
{
    public const string LineEn = "You've crossed a continuous line!";
    public const string LineRu = "Ты пересёк сплошную линию!";
    public const string SignalEn = "You have just driven on forbidding signal!";
    public const string SignalRu = "Ты проехал на запрещающий сигнал!";
    public const string ConeEn = "Сone was knocked!";
    public const string ConeRu = "Сбит конус!";
    public const float FailDelay = 0.8f;
    public const float StopEnterDelay = 8f;
    public const float StopExitDelay = 4f;

    private static GuideState State => Engine.Ambient.State<GuideState>();

    public static int stage { get => State.Stage; set => State.Stage = value; }
    public static GuideScenario? playerGuide { get => State.PlayerGuide; set => State.PlayerGuide = value; }
    public static SceneObject? currentWindow { get => State.CurrentWindow; set => State.CurrentWindow = value; }

    private bool failed;
    private bool trigger1Done;
    private bool trigger3Done;
    private bool firstStop;
    private bool firstStopExit;

    /// <summary>True once a player error has ended the lesson (the autopilot and tests read it).</summary>
    public bool Failed => failed;
    /// <summary>The English text of the error that ended the lesson.</summary>
    public string? FailReason { get; private set; }

    protected override void Start()
    {
        stage = 1;
        Time.timeScale = 1f;
        playerGuide = this;
    }

    /// <summary>The button of the lesson window on screen (its OK, else its Next), or none.</summary>
    public static SceneObject? ShownWindowButton(Scene scene) =>
        scene.FindComponent<OkButton>()?.Owner ?? scene.FindComponent<NextButton>()?.Owner;

    /// <summary>Applies the effect of the stage just entered.</summary>
    public static void DoSomething()
    {
        switch (stage)
        {
            case 2:
                SetCanvas("Controls", true);
                break;
            case 3:
                SetCanvas("HUD", true);
                break;
            case 4:
                SignalPhase.phase = 0;
                var cycler = Camera.main?.Owner.GetComponent<SignalPhase>();
                if (cycler != null && playerGuide is { } guide)
                {
                    guide.StartSequence(cycler.PhaseChanging());
                    guide.StartSequence(cycler.SignalFlickering());
                }
                break;
            case 6:
                if (SceneObject.Find("ArrowNavigator")?.GetComponent<Image>() is { } arrow) arrow.enabled = true;
                break;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (failed) return;
        var obj = other.gameObject;
        if (obj.CompareTag("Line"))
        {
            Fail(LineEn, LineRu);
            return;
        }
        if (obj.CompareTag("RoadIntersectionSmall"))
        {
            if (SignalPhase.phase is 4 or 5) return;
            SetCanvas("Controls", false);
            Fail(SignalEn, SignalRu);
            return;
        }
        switch (obj.Name)
        {
            case "Trigger_1" when !trigger1Done:
                trigger1Done = true;
                PauseAndShow();
                break;
            case "Trigger_2":
                if (SceneObject.Find("Wall")?.GetComponent<BoxCollider>() is { } wall) wall.enabled = true;
                break;
            case "Trigger_3" when !trigger3Done:
                trigger3Done = true;
                PauseAndShow();
                break;
            case "Bus_Stop" when !firstStop:
                firstStop = true;
                StartSequence(ShowWindowWithDelay(true, StopEnterDelay));
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.Name != "Bus_Stop" || firstStopExit) return;
        firstStopExit = true;
        StartSequence(ShowWindowWithDelay(false, StopExitDelay));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (failed) return;
        if (collision.gameObject.CompareTag("Cone")) Fail(ConeEn, ConeRu);
    }

    private IEnumerator ShowWindowWithDelay(bool enteringStop, float waitTime)
    {
        _ = enteringStop; // which stop event scheduled it; both show the then-current window
        yield return Wait.Seconds(waitTime);
        if (failed) yield break;
        PauseAndShow();
    }

    private IEnumerator ShowFailWindow(string englishText, string russianText)
    {
        yield return Wait.Seconds(FailDelay);
        SetCanvas("Controls", false);
        var window = SceneObject.Find("Fail_Window");
        if (window == null) yield break;
        if (window.GetComponent<Canvas>() is { } canvas) canvas.enabled = true;
        if (window.FindChild("Text")?.GetComponent<Label>() is { } text)
            text.text = Prefs.GetString("Language") == "Russian" ? russianText : englishText;
        window.SetActive(true);
    }

    private void Fail(string en, string ru)
    {
        FailReason = en;
        Log.Info($"lesson error at ({transform.Position.X:0.000},{transform.Position.Y:0.000}) rot {transform.LocalRotation:0.00}: {en}");
        StartSequence(ShowFailWindow(en, ru));
        failed = true;
    }

    private static void PauseAndShow()
    {
        Time.timeScale = 0f;
        currentWindow?.SetActive(true);
    }

    private static void SetCanvas(string name, bool on)
    {
        if (SceneObject.Find(name)?.GetComponent<Canvas>() is { } canvas) canvas.enabled = on;
    }
}
