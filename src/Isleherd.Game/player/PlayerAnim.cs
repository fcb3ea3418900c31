/*
 * Turns the herdsman's state into animator parameters. MovePlayer calls Move on the first walking
 * frame and Stop on the first still one, so each runs once per change. Stop also picks an idle
 * pose from the milk and herd at that moment. Parameter writes go through Animator(), so without
 * an animator they are skipped and a warning is logged.
 */
using Isleherd.Engine;
using ZelkGames;

/// <summary>The herdsman's animator parameters: walking, walking with cows, his idle pose and the bell.</summary>
public sealed class PlayerAnim : Component
{
    public const string RunParameter = "Run";
    public const string HasCowParameter = "HasCow";
    public const string IdleIdParameter = "IdleId";
    public const string BellParameter = "Bell";

    /// <summary>
    /// PlayerInterection reads this before ringing: when null it leaves him free to walk, since the
    /// bell clip's end event clears MovePlayer.stop.
    /// </summary>
    public Animator? animator;
    public MovePlayer? move;
    public Grazing? grazing;

    private readonly LogOnce _log = new();

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>();
        move = GetComponent<MovePlayer>();
        grazing = GetComponent<Grazing>();
    }

    public void Move()
    {
        Animator()?.SetBool(RunParameter, true);
        // Sampled as he sets off; a herd that changes mid-walk needs its own SetHasCow call.
        SetHasCow(HerdCount > 0);
    }

    public void Stop()
    {
        Animator()?.SetBool(RunParameter, false);
        SetIdle();
    }

    public void SetHasCow(bool hasCow) => Animator()?.SetBool(HasCowParameter, hasCow);

    /// <summary>Milk on his back: one of the carrying poses (2, 3); alone: 0 half the time, else 2 or 3; with cows: 1.</summary>
    public void SetIdle()
    {
        var a = Animator();
        if (a == null) return;
        int id;
        // Milk is tested first, so it outranks cows.
        if (CarriesMilk()) id = Random.Range(2, 4);
        else if (HerdCount == 0)
        {
            id = Random.Range(0, 4);
            // Pose 1 means standing with cows, so rolls 0 and 1 both give 0.
            if (id == 1) id = 0;
        }
        else id = 1;
        a.SetFloat(IdleIdParameter, id);
    }

    public void Bell() => Animator()?.SetTrigger(BellParameter);

    private int HerdCount => grazing?.followerCows.Count ?? 0;

    private bool CarriesMilk()
    {
        var stack = PlayerStacking.Instance;
        if (stack != null) return stack.hasMilk;
        _log.Warning("no stack", "ZELK : the herdsman has no milk stack; he idles as if he carried nothing");
        return false;
    }

    private Animator? Animator()
    {
        if (animator != null) return animator;
        _log.Warning("no animator", "ZELK : the herdsman has no animator");
        return null;
    }
}
