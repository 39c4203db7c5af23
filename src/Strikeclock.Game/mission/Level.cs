using Strikeclock.Engine;

namespace Strikeclock.Game;

public enum LevelMode
{
    TimeTrial = 0,
    FreeTime = 1,
}

/// <summary>
/// One level's definition: waves, head-shot demand, rewards, start point and briefing. The two concrete
/// kinds own the timing: their scene fields are the authority for every property read, and writes are ignored.
/// </summary>
public abstract class Level : Component
{
    [Serializable]
    public class Wave
    {
        /// <summary>Parent of every character of the wave; hidden until the wave begins.</summary>
        public SceneObject? waveParent;
        /// <summary>Enemy deaths that clear the wave.</summary>
        public int levelsEnemy;
        /// <summary>Friendly characters in the wave.</summary>
        public int levelsFriendly;
    }

    private LevelMode _mode = LevelMode.TimeTrial;
    private int _levelTime, _time3Star, _time2Star;

    public string LevelStartMessage = "";
    public Wave[] levelsWave = Array.Empty<Wave>();
    public int headShotCount;
    public int rewardFor1HeadShot = 100;
    public int rewardFor1SavedFriendly = 50;
    public int cashFor1Star;
    public Transform? playerStartPosition;

    public LevelMode mode { get => GetMode(); set => SetMode(value); }
    public int levelTime { get => GetLevelTime(); set => SetLevelTime(value); }
    public int time3Star { get => GetTime3Star(); set => SetTime3Star(value); }
    public int time2Star { get => GetTime2Star(); set => SetTime2Star(value); }

    // The stored base values; the concrete kinds overwrite them from their own fields on every access.
    protected LevelMode StoredMode { get => _mode; set => _mode = value; }
    protected int StoredLevelTime { get => _levelTime; set => _levelTime = value; }
    protected int StoredTime3Star { get => _time3Star; set => _time3Star = value; }
    protected int StoredTime2Star { get => _time2Star; set => _time2Star = value; }

    protected virtual LevelMode GetMode() => _mode;
    protected virtual void SetMode(LevelMode value) => _mode = value;
    protected virtual int GetLevelTime() => _levelTime;
    protected virtual void SetLevelTime(int value) => _levelTime = value;
    protected virtual int GetTime3Star() => _time3Star;
    protected virtual void SetTime3Star(int value) => _time3Star = value;
    protected virtual int GetTime2Star() => _time2Star;
    protected virtual void SetTime2Star(int value) => _time2Star = value;
}

/// <summary>A countdown level: the timer starts at <see cref="levelsTime"/> and the mission fails at 0.</summary>
public class LevelTimeTrial : Level
{
    public int levelsTime;
    public int timeFor3Star;
    public int timeFor2Star;

    protected override LevelMode GetMode() => StoredMode = LevelMode.TimeTrial;
    protected override void SetMode(LevelMode value) => StoredMode = LevelMode.TimeTrial;
    protected override int GetLevelTime() => StoredLevelTime = levelsTime;
    protected override void SetLevelTime(int value) => StoredLevelTime = levelsTime;
    protected override int GetTime3Star() => StoredTime3Star = timeFor3Star;
    protected override void SetTime3Star(int value) => StoredTime3Star = timeFor3Star;
    protected override int GetTime2Star() => StoredTime2Star = timeFor2Star;
    protected override void SetTime2Star(int value) => StoredTime2Star = timeFor2Star;
}

/// <summary>A free-time level: the timer counts up from 0 and only lowers the rating.</summary>
public class LevelFreeTime : Level
{
    public int timeFor3Star;
    public int timeFor2Star;

    protected override LevelMode GetMode() => StoredMode = LevelMode.FreeTime;
    protected override void SetMode(LevelMode value) => StoredMode = LevelMode.FreeTime;
    protected override int GetLevelTime() => StoredLevelTime = 0;
    protected override void SetLevelTime(int value) => StoredLevelTime = 0;
    protected override int GetTime3Star() => StoredTime3Star = timeFor3Star;
    protected override void SetTime3Star(int value) => StoredTime3Star = timeFor3Star;
    protected override int GetTime2Star() => StoredTime2Star = timeFor2Star;
    protected override void SetTime2Star(int value) => StoredTime2Star = timeFor2Star;
}
