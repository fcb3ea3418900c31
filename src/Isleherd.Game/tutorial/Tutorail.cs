using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.UI;
using Isleherd.Game.State;
using ZelkGames;

/// <summary>
/// The first-run tutorial: a step counter kept in the preferences (flushed at every step, never above 9)
/// and, for each step, a condition of the game to wait for and what to show then: the place of
/// interest through the tutorial camera, the hint set (arrows and rings in the world) and one line of
/// text on the screen. An interrupted tutorial resumes at the step it stopped in. Outside the tutorial
/// it lends its camera for short visits (<see cref="MoveOnForCam"/>).
/// </summary>
public sealed class Tutorail : Component, IUpdatable
{
    public const int LastStep = 9;
    public const int TutorialPriority = 20;
    /// <summary>Real time after a camera visit before the controls come back.</summary>
    public const int ControlsBackMs = 1000;
    /// <summary>Seconds a frozen herdsman may see his tutorial cow do nothing useful before he is let go.</summary>
    public const float StuckSeconds = 4f;

    public static Tutorail? instance { get; private set; }

    public GameObject? playerCanvas;
    public VirtualCamera? cam;
    public GameObject? TownCam;
    public GameObject? block;
    public GameObject? moveAnchurOne;
    public Vector3 StartPos;
    public GameObject?[] sets = new GameObject?[5];
    public Grazing? Player;
    public CowController? cowOne;
    public List<GameObject> arrow = new();
    public List<GameObject> gates = new();
    public Transform? grass, pot, milky, market, cowPoint;
    /// <summary>The on-screen line that says what to do now, and the panel it sits on.</summary>
    public Text? hintText;
    public GameObject? hintPanel;
    /// <summary>A sign for a game not yet begun (it carries a <see cref="CubeController"/>); it goes with the block.</summary>
    public GameObject? welcome;

    private readonly LogOnce _log = new();
    private MovePlayer? _move;
    private GameTask? _step;
    private int _canvasVersion;
    private bool _controlsBackPending;
    private float _stuckFor;
    private bool _frozenByStep;

    /// <summary>The step counter; every write reaches the disk at once.</summary>
    public static int tutorialCounter
    {
        get => Preferences.GetInt(PreferenceKeys.TutorialCounter, 0);
        set
        {
            Preferences.SetInt(PreferenceKeys.TutorialCounter, Math.Min(value, LastStep));
            Preferences.Flush();
        }
    }

    /// <summary>The herdsman's walking, found on the object of <see cref="Player"/>.</summary>
    public MovePlayer? move => _move ??= Player?.GetComponent<MovePlayer>();

    /// <summary>The line shown for each counter value.</summary>
    public static readonly string[] Hints =
    [
        "",
        "Meet your first cow",
        "Walk into the cow to take it into your herd",
        "Your cow eats grass until its ring is full",
        "Lead the full cow into the farmyard by the barn",
        "Your cow is being milked in the barn",
        "Walk into the milk tank to load the milk",
        "Carry the milk to the market to sell it",
        "Take cows again: step on the bell by the pen",
        "Earn gold and buy the next island at the gate",
    ];

    /// <summary>The line for a game that starts again with the herd in the barn pen and nobody following him.</summary>
    public const string BellHint = "Your cows wait in the pen: step on the bell";

    // Once he leads a cow this run, the bell has been found: the line about it does not come back.
    private bool _bellFound;

    /// <summary>A step's task is running.</summary>
    public bool IsShowing => _step is { IsRunning: true };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Update()
    {
        RunStep(tutorialCounter);
        GuardFrozen();
        ShowHint();
    }

    private void RunStep(int counter)
    {
        switch (counter)
        {
            case 0:
                Freeze();
                tutorialCounter = 1;
                if (Player != null) PlaceHerdsman(StartPos);
                block?.SetActive(true);
                break;
            case 1:
                Begin(ShowCow(), "tutorial: the first cow");
                break;
            case 2:
                if (HerdCount >= 1) Begin(ShowGrass(), "tutorial: the grass");
                break;
            case 3:
                if (cowOne != null && cowOne.GetData.IsFull) Begin(ShowTown(), "tutorial: the town");
                break;
            case 4:
                if (HerdCount == 0) Begin(ShowMilkyCow(), "tutorial: the milking");
                break;
            case 5:
                if (cowOne != null && cowOne.GetData.milkingNumber >= 1) Begin(ShowPot(), "tutorial: the milk tank");
                break;
            case 6:
                if (SaveAndLoadManager.PlayerLoadedMilk > 0) Begin(ShowMarket(), "tutorial: the market");
                break;
            case 7:
                if (SaveAndLoadManager.PlayerLoadedMilk <= 0) Begin(ShowTakeCow(), "tutorial: the next cows");
                break;
            case 8:
                if (HerdCount >= 1) GoForGame();
                break;
            case 9:
                // The arrow sits on the gate itself, so it goes with the gate once the island is bought.
                if (gates.Count > 0 && arrow.Count > 0 && gates[0] != null && arrow[0] != null && gates[0].ActiveInHierarchy) arrow[0].SetActive(true);
                break;
        }
    }

    private int HerdCount
    {
        get
        {
            if (Player != null) return Player.followerCows.Count;
            _log.Warning("herd", "ZELK : the tutorial has no herd to watch");
            return 0;
        }
    }

    private void Begin(IEnumerator<Wait?> routine, string name) => _step = StartTask(routine, name);

    // ---- Steps --------------------------------------------------------------------------------

    private IEnumerator<Wait?> ShowCow()
    {
        tutorialCounter += 1;
        yield return Wait.Seconds(2f);
        CameraOn(cowOne?.Transform);
        yield return Wait.Seconds(3f);
        Show(0, true);
        ChangeCam(false);
        Release();
    }

    private IEnumerator<Wait?> ShowGrass()
    {
        FreezeForStep();
        tutorialCounter += 1;
        block?.SetActive(false);
        welcome?.SetActive(false);
        Show(0, false);
        yield return Wait.Seconds(2f);
        CameraOn(grass);
        yield return Wait.Seconds(20f);
    }

    private IEnumerator<Wait?> ShowTown()
    {
        tutorialCounter += 1;
        Show(1, true);
        ChangeCam(true);
        moveAnchurOne?.SetActive(true);
        CamTool(moveAnchurOne?.Transform);
        yield return Wait.Seconds(3f);
        ChangeCam(false);
        Release();
    }

    private IEnumerator<Wait?> ShowMilkyCow()
    {
        tutorialCounter += 1;
        yield return Wait.Seconds(1f);
        FreezeForStep();
        Show(1, false);
        CameraOn(cowOne?.Transform);
        yield return Wait.Seconds(24f);
    }

    private IEnumerator<Wait?> ShowPot()
    {
        tutorialCounter += 1;
        CamTool(pot);
        CamTool(milky);
        yield return Wait.Seconds(4f);
        Show(2, true);
        ChangeCam(false);
        Release();
    }

    private IEnumerator<Wait?> ShowMarket()
    {
        tutorialCounter += 1;
        Show(2, false);
        Freeze();
        yield return Wait.Seconds(1f);
        Show(3, true);
        CameraOn(market);
        yield return Wait.Seconds(3f);
        ChangeCam(false);
        Release();
    }

    private IEnumerator<Wait?> ShowTakeCow()
    {
        tutorialCounter += 1;
        Show(3, false);
        yield return Wait.Seconds(1f);
        Freeze();
        Show(4, true);
        CameraOn(cowPoint);
        yield return Wait.Seconds(5f);
        ChangeCam(false);
        Release();
    }

    private void GoForGame()
    {
        tutorialCounter += 1;
        ChangeCam(false);
        Show(4, false);
        Release();
        // The first run through the whole loop is the first level won.
        ZelkEvent.Send(ZelkEventType.Win);
    }

    // ---- Camera -------------------------------------------------------------------------------

    /// <summary>Shows <paramref name="target"/> with the tutorial camera for 3 s; the herdsman is not frozen.</summary>
    public IEnumerator<Wait?> MoveOnForCam(GameObject target)
    {
        ChangeCam(true);
        CamTool(target.Transform);
        yield return Wait.Seconds(3f);
        ChangeCam(false);
    }

    /// <summary>Switches between the tutorial camera (true) and the gameplay cameras (false).</summary>
    public async void ChangeCam(bool isTutorianCam)
    {
        // A later switch makes a pending "controls back" stale: they must not come back under the tutorial camera.
        var version = ++_canvasVersion;
        if (cam == null || TownCam == null) _log.Warning("cameras", "ZELK : the tutorial has no camera of its own or no town camera");
        if (isTutorianCam)
        {
            if (cam != null)
            {
                cam.GameObject.SetActive(true);
                cam.Priority = TutorialPriority;
            }
            TownCam?.SetActive(false);
            playerCanvas?.SetActive(false);
            _controlsBackPending = false;
            return;
        }
        if (cam != null)
        {
            cam.GameObject.SetActive(false);
            cam.Priority = 0;
        }
        TownCam?.SetActive(true);
        _controlsBackPending = true;
        await Delay(ControlsBackMs);
        if (!IsPlaying || version != _canvasVersion) return;
        _controlsBackPending = false;
        playerCanvas?.SetActive(true);
    }

    // Hidden before the controls came back, the wait above never resumes: the herdsman gets his canvas now.
    protected override void OnDisable()
    {
        if (GameObject.ActiveInHierarchy || !_controlsBackPending) return;
        _controlsBackPending = false;
        playerCanvas?.SetActive(true);
    }

    /// <summary>The tutorial camera follows and looks at <paramref name="target"/>.</summary>
    public void CamTool(Transform? target)
    {
        if (cam == null) return;
        if (target == null) { _log.Warning("target", "ZELK : a tutorial camera target is missing"); return; }
        cam.Follow = target;
        cam.LookAt = target;
    }

    private void CameraOn(Transform? target)
    {
        ChangeCam(true);
        CamTool(target);
    }

    // ---- The herdsman -------------------------------------------------------------------------

    private void Freeze()
    {
        if (move != null) move.stop = true;
        else _log.Warning("move", "ZELK : the tutorial cannot find the herdsman's walking");
    }

    // The steps that leave him frozen after they end are watched by the release guard.
    private void FreezeForStep()
    {
        Freeze();
        _frozenByStep = true;
        _stuckFor = 0f;
    }

    private void Release()
    {
        if (move != null) move.stop = false;
        _frozenByStep = false;
    }

    private void PlaceHerdsman(Vector3 at)
    {
        var body = Player!.Transform;
        body.Position = at;
        Player.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(at);
    }

    /// <summary>
    /// The two waits with the herdsman frozen (his cow grazing, his cow being milked) end by themselves
    /// only if that cow does its part. If it cannot (another cow was taken, no grass in reach, the cow
    /// never reaches the barn), the herdsman gets his camera and his legs back after a short while; the
    /// step still waits for its condition.
    /// </summary>
    private void GuardFrozen()
    {
        if (!_frozenByStep || move is not { stop: true }) { _stuckFor = 0f; return; }
        var counter = tutorialCounter;
        bool fine;
        if (counter == 3) fine = cowOne != null && Player != null && Player.followerCows.Contains(cowOne) && (cowOne.state == CowStates.Graze || cowOne.GetData.IsFull);
        else if (counter == 5) fine = cowOne != null && (cowOne.state == CowStates.Milking || cowOne.GetData.milkingNumber >= 1);
        else fine = true;
        // Not in the herd at all: nothing will change by waiting.
        var hopeless = counter == 3 && (cowOne == null || Player == null || !Player.followerCows.Contains(cowOne));
        _stuckFor = fine ? 0f : _stuckFor + Time.DeltaTime;
        if (!hopeless && _stuckFor < StuckSeconds) return;
        Log.Info("ZELK : tutorial: the herdsman was waiting on a cow that cannot do its part; he may walk again");
        StopTask(_step);
        ChangeCam(false);
        Release();
    }

    // ---- Hints --------------------------------------------------------------------------------

    /// <summary>Hint set <paramref name="index"/> shown or hidden.</summary>
    private void Show(int index, bool visible)
    {
        if (index < sets.Length && sets[index] != null) sets[index]!.SetActive(visible);
        else _log.Warning("set" + index, $"ZELK : the tutorial has no hint set {index}");
    }

    private int _promptedStep = -1, _promptVersion = -1;
    private string _prompted = "";

    /// <summary>The step's line; the one that first asks the player to walk names the keys or stick that move him.</summary>
    private string Prompted(int counter)
    {
        var names = Scene.GetSystem<Isleherd.Engine.Input.InputState>().Prompts;
        if (counter == _promptedStep && names.Version == _promptVersion) return _prompted;
        (_promptedStep, _promptVersion) = (counter, names.Version);
        _prompted = counter == 2 ? KeyPrompt.With(Hints[counter], names["Move"]) : Hints[counter];
        return _prompted;
    }

    private void ShowHint()
    {
        if (hintText == null) return;
        var counter = Math.Clamp(tutorialCounter, 0, LastStep);
        // While the first cow is being shown, the line still introduces it.
        if (counter == 2 && IsShowing) counter = 1;
        // Another cow was taken first: the first one still has to be fetched.
        if (counter == 3 && cowOne != null && Player != null && !Player.followerCows.Contains(cowOne) && !cowOne.GetData.IsFull) counter = 2;
        var text = Prompted(counter);
        if (counter == LastStep && !(gates.Count > 0 && gates[0] != null && gates[0].ActiveInHierarchy)) text = "";
        if (counter == LastStep && !_bellFound)
        {
            if (HerdCount > 0) _bellFound = true;
            else if (MilkyHouseManager.Instance is { cowsInBarn.Count: > 0 }) text = BellHint;
        }
        if (hintText.Value != text)
        {
            hintText.Value = text;
            // Each new line of the tutorial comes with a soft pop.
            if (text.Length > 0) Sounds.Ui(Sounds.TutorialPop);
        }
        var panel = hintPanel ?? hintText.GameObject;
        if (panel.ActiveSelf != (text.Length > 0)) panel.SetActive(text.Length > 0);
    }
}
