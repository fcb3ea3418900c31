using Isleherd.Engine;
using static UpgradeRows;

/// <summary>
/// The three upgrade tracks of one kind of hired worker: how many are hired, how fast they walk, and a
/// third of their own (the shepherds' herd capacity, the farmers' sowing time). Each track keeps its
/// current row in a save file. When the rows are restored is each kind's own: <see cref="LoadData"/> and
/// <see cref="LoadVareble"/> are the two steps, which the kinds start at creation or at the start.
/// </summary>
public abstract class WorkerUpgradeTracks<TCount, TThird> : Component where TCount : class, new() where TThird : class
{
    /// <summary>The count track and the third end here whatever their lists hold; the panel stops one step earlier.</summary>
    public const int LastLevel = 5;

    private static readonly RealTimeDelay RestoreWait = Wait.RealSeconds(0.3f);

    public TCount currentWorker = new();
    public List<TCount> workerCountDatas = new();
    public Speed currentSpeed = new();
    public List<Speed> movmentSpeedDatas = new();

    private readonly WorkerRowFile _countFile, _speedFile, _thirdFile;
    private readonly string _countTrack, _speedTrack, _thirdTrack;

    protected WorkerUpgradeTracks((string File, string Track) count, (string File, string Track) speed, (string File, string Track) third)
    {
        (_countTrack, _speedTrack, _thirdTrack) = (count.Track, speed.Track, third.Track);
        _countFile = new WorkerRowFile(count.File, count.Track);
        _speedFile = new WorkerRowFile(speed.File, speed.Track);
        _thirdFile = new WorkerRowFile(third.File, third.Track);
    }

    // ---- What each kind names -------------------------------------------------------------------

    protected abstract TThird CurrentThird { get; set; }
    protected abstract List<TThird> ThirdRows { get; }
    protected abstract int CountLevel(TCount row);
    protected abstract double CountCost(TCount row);
    protected abstract int ThirdLevel(TThird row);
    protected abstract double ThirdCost(TThird row);

    /// <summary>The rows as saved: read and written through the store's row properties.</summary>
    protected abstract TCount? SavedCount { get; set; }
    protected abstract Speed? SavedSpeed { get; set; }
    protected abstract TThird? SavedThird { get; set; }

    /// <summary>The hire counter that drives the workers made at start rises by one.</summary>
    protected abstract void Hire();

    /// <summary>The hire counter: the workers paid for, and made at start.</summary>
    protected abstract int Hired { get; set; }

    /// <summary>The preference key of the hire counter.</summary>
    protected abstract string HiredKey { get; }

    /// <summary>What the workers are called in a warning ("shepherds", "farmers").</summary>
    protected abstract string WorkersName { get; }

    /// <summary>The workers walk at <paramref name="speed"/>: at a step, and after the restore.</summary>
    protected abstract void ApplySpeed(float speed);

    /// <summary>The log line of a failed restore, and the routine's name for the exception that follows it.</summary>
    protected abstract string LoadFailureText { get; }
    protected abstract string RestoreName { get; }

    // ---- Steps ----------------------------------------------------------------------------------

    /// <summary>The price of the next step of the track: the row at the current level; 0 for a kind that names no track.</summary>
    public double Cost(ButtonType buttonType) => buttonType switch
    {
        ButtonType.Buy => Next(workerCountDatas, CountLevel(currentWorker)) is { } row ? CountCost(row) : 0,
        ButtonType.SpeedUp => Next(movmentSpeedDatas, currentSpeed.Level)?.Cost ?? 0,
        ButtonType.Capacity => Next(ThirdRows, ThirdLevel(CurrentThird)) is { } row ? ThirdCost(row) : 0,
        _ => 0,
    };

    /// <summary>Whether the track has a row for its next step.</summary>
    public bool HasNextRow(ButtonType buttonType) => buttonType switch
    {
        ButtonType.Buy => Next(workerCountDatas, CountLevel(currentWorker)) != null,
        ButtonType.SpeedUp => Next(movmentSpeedDatas, currentSpeed.Level) != null,
        ButtonType.Capacity => Next(ThirdRows, ThirdLevel(CurrentThird)) != null,
        _ => false,
    };

    /// <summary>One more worker: the hire counter rises, then the count row moves and is saved.</summary>
    protected void CountStep()
    {
        Hire();
        var level = CountLevel(currentWorker);
        if (level >= LastLevel) return;
        var row = Next(workerCountDatas, level);
        if (row == null) { NoRow(_countTrack, level); return; }
        currentWorker = row;
        _countFile.Save(() => SavedCount = row);
    }

    /// <summary>Faster workers; <paramref name="limited"/> tracks end at <see cref="LastLevel"/>, the others at the panel's limit.</summary>
    protected void SpeedStep(bool limited)
    {
        var level = currentSpeed.Level;
        if (limited && level >= LastLevel) return;
        var row = Next(movmentSpeedDatas, level);
        if (row == null) { NoRow(_speedTrack, level); return; }
        currentSpeed = row;
        ApplySpeed(row.SpeedMultiplier);
        _speedFile.Save(() => SavedSpeed = row);
    }

    /// <summary>The third track's step; <paramref name="then"/> runs once the row moved, before it is saved.</summary>
    protected void ThirdStep(Action? then)
    {
        var level = ThirdLevel(CurrentThird);
        if (level >= LastLevel) return;
        var row = Next(ThirdRows, level);
        if (row == null) { NoRow(_thirdTrack, level); return; }
        CurrentThird = row;
        then?.Invoke();
        _thirdFile.Save(() => SavedThird = row);
    }

    // ---- Restore --------------------------------------------------------------------------------

    /// <summary>Each track whose file yields a row takes it; an absent or unreadable file leaves the starting row.</summary>
    protected void LoadData()
    {
        _startCount ??= currentWorker;
        var count = _countFile.Load(() => SavedCount, workerCountDatas, CountLevel);
        if (count != null) currentWorker = count;
        AlignCountWithHires();
        var third = _thirdFile.Load(() => SavedThird, ThirdRows, ThirdLevel);
        if (third != null) CurrentThird = third;
        var speed = _speedFile.Load(() => SavedSpeed, movmentSpeedDatas, r => r.Level);
        if (speed != null) currentSpeed = speed;
    }

    private TCount? _startCount;

    /// <summary>
    /// At creation, before the workers are made: a store with no hire counter at all (its file lost, or
    /// set aside as damaged) while the count row file says workers were hired takes the count from the
    /// row, so that the workers paid for stand in the scene again and the row is not rewritten to none.
    /// A counter that is there, 0 included, is what was paid for and stays as it is.
    /// </summary>
    protected void RecoverLostHires()
    {
        if (Preferences.HasKey(HiredKey)) return;
        // An unreadable or damaged row file says nothing here; the restore that follows reports it.
        if (SavedCount is not { } row) return;
        var level = Math.Min(CountLevel(row), workerCountDatas.Count);
        if (level <= 0) return;
        Log.Warning($"ZELK : no hire counter of the {WorkersName} was saved; the {_countTrack} row says {level} {(level == 1 ? "was" : "were")} hired, and that many are hired again");
        Hired = level;
    }

    // The hire counter is what was paid for (and how many workers stand in the scene); a count row that
    // says otherwise (an old save cut short between the two writes of a hire) is moved to the counter's
    // row and saved, so the next hire is priced and counted from there.
    private void AlignCountWithHires()
    {
        var hired = Hired;
        var level = CountLevel(currentWorker);
        if (level == hired) return;
        var row = hired == 0 ? _startCount : hired <= workerCountDatas.Count ? workerCountDatas[hired - 1] : null;
        if (row == null || CountLevel(row) != hired) return;
        Log.Warning($"ZELK : the {_countTrack} row says {level} {WorkersName} but {hired} were hired; the row follows the hires from now on");
        currentWorker = row;
        _countFile.Save(() => SavedCount = row);
    }

    /// <summary>
    /// 300 ms of real time after it starts (<paramref name="rowsToo"/>: the rows are restored then), the
    /// workers get the current speed. A task waiting real time rather than an awaited delay: it may be
    /// started while the scene is still being created, before the frame loop runs, and it ends with the
    /// scene all the same.
    /// </summary>
    protected IEnumerator<Wait?> LoadVareble(bool rowsToo)
    {
        yield return RestoreWait;
        try
        {
            if (rowsToo) LoadData();
            ApplySpeed(currentSpeed.SpeedMultiplier);
        }
        catch (Exception e)
        {
            Log.Error(LoadFailureText);
            Log.Exception(e, RestoreName);
        }
    }
}
