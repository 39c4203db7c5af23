using System.Collections;
using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// A reward chest that opens by wall-clock time. The moment it opens is stored, so the wait goes on across
/// restarts and while the game is closed; claiming pays the cash and starts a new wait.
/// </summary>
[ActsOnPreferences("stores its unlock time and pays its cash into the stored progress")]
public class ChestByTime : Component
{
    public const string UnlockChestTimeKey = "UnlockChestTime";

    public int rewardCash;
    public double timeInHours;
    public SceneObject? lockedObject;
    public SceneObject? unlockedObject;
    public TextLabel? cashDisplayerText;
    public TextLabel? hours;
    public TextLabel? min;
    public TextLabel? sec;
    public TextLabel? chestInfo;
    public TextLabel? recievedCash;
    /// <summary>Development switch: in the editor, starts every run with an empty preference store.</summary>
    [ActsOnPreferences("clears the stored progress and settings")]
    public bool clearPrefs;

    /// <summary>The local moment the chest opens.</summary>
    public DateTime targetDate;
    /// <summary>The local time of the last refresh.</summary>
    public DateTime currentDate;

    private Step? _refresh;

    /// <summary>True while the countdown is showing (the target has not passed at the last refresh).</summary>
    public bool IsLocked { get; private set; } = true;

    protected override void OnCreated()
    {
        if (World.Application.IsEditor && clearPrefs) World.Prefs.DeleteAll();

        var prefs = World.Prefs;
        bool haveTarget = false;
        if (prefs.HasKey(UnlockChestTimeKey))
        {
            var stored = prefs.GetString(UnlockChestTimeKey, "");
            if (!TryParseStored(stored, out targetDate))
                Log.Warning($"Chest: the stored unlock time \"{stored}\" is not a valid moment; starting a new wait.");
            // A claim made while the clock ran ahead leaves a target more than a wait away once the clock is right
            // again; the chest would stay shut for as long as the clock was wrong.
            else if (targetDate > WaitFromNow())
                Log.Warning($"Chest: the stored unlock time {Moment(targetDate)} is more than {timeInHours.ToString(CultureInfo.InvariantCulture)} hours from now (the clock was set back since); starting a new wait.");
            else haveTarget = true;
        }
        if (!haveTarget)
        {
            var target = WaitFromNow();
            prefs.SetString(UnlockChestTimeKey, ToStoredText(target));
            Log.Info("Chest unlocks at " + Moment(target));
            TryParseStored(prefs.GetString(UnlockChestTimeKey, ""), out targetDate);
        }

        lockedObject?.SetActive(true);
        unlockedObject?.SetActive(false);
        _refresh = StartStep(Refresh());
    }

    protected override void OnEnabled()
    {
        // Hiding the chest (a panel over the title menu) ends its steps: each showing counts on from the stored moment.
        if (_refresh == null || _refresh.Done) _refresh = StartStep(Refresh());
    }

    /// <summary>Claim handler: pays the reward and starts a new wait from now, both in one save.</summary>
    public void GetReward()
    {
        // Saved together: a crash can never leave the cash paid with the chest still open.
        World.Prefs.Group(() =>
        {
            targetDate = WaitFromNow();
            World.Prefs.SetString(UnlockChestTimeKey, ToStoredText(targetDate));
            PrefsManager.setTotalCash(rewardCash);
        });
        Log.Info("Chest claimed: " + rewardCash.ToString(CultureInfo.InvariantCulture) + " cash added to the player's total cash.");

        lockedObject?.SetActive(true);
        unlockedObject?.SetActive(false);
        StopStep(_refresh);
        _refresh = StartStep(Refresh());
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            if (Compare()) yield break;
            yield return OneSecond;
        }
    }

    private static readonly Wait OneSecond = Wait.RealSeconds(1f);
    // The countdown's numbers, made once: the menu then makes only its one line of text a second.
    private static readonly string[] Numbers = Enumerable.Range(0, 60).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    private int _amountOf = int.MinValue;
    private string _amount = "";
    private readonly System.Text.StringBuilder _line = new(64);

    private static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the countdown or the open state; true once the chest is open.</summary>
    private bool Compare()
    {
        currentDate = LocalNow();
        if (_amountOf != rewardCash) { _amountOf = rewardCash; _amount = rewardCash.ToString(CultureInfo.InvariantCulture); }
        var amount = _amount;
        if (targetDate < currentDate)
        {
            IsLocked = false;
            lockedObject?.SetActive(false);
            unlockedObject?.SetActive(true);
            SetText(chestInfo, "Get " + amount + " cash Now.");
            SetText(recievedCash, "Recieve " + amount + " cash");
            SetText(cashDisplayerText, Cash.Text(rewardCash));
            return true;
        }
        IsLocked = true;
        var span = targetDate - currentDate;
        string h = Number(span.Hours), m = Number(span.Minutes), s = Number(span.Seconds);
        SetText(hours, h);
        SetText(min, m);
        SetText(sec, s);
        _line.Clear().Append("Get ").Append(amount).Append(" cash in ").Append(h).Append(" : ").Append(m).Append(" : ").Append(s).Append(" .");
        SetText(chestInfo, _line.ToString());
        return false;
    }

    private static string Moment(DateTime local) => local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static void SetText(TextLabel? label, string text) { if (label != null) label.text = text; }

    private DateTime WaitFromNow()
    {
        var now = LocalNow();
        try { return now.AddHours(timeInHours); }
        catch (ArgumentException)
        {
            Log.Error($"Chest on {Object.Path}: a wait of {timeInHours} hours cannot be set; using the longest wait there is.");
            return DateTime.SpecifyKind(DateTime.MaxValue.AddDays(-1), DateTimeKind.Local);
        }
    }

    private DateTime LocalNow()
    {
        var now = World.WallClock.Now;
        return now.Kind == DateTimeKind.Utc ? now.ToLocalTime() : now;
    }

    // ---- the stored moment: universal-time ticks with bit 63 set (a local time), as decimal text ----

    private const long LocalMark = unchecked((long)0x8000_0000_0000_0000UL);
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;

    /// <summary>The stored form of a local moment; negative, since bit 63 marks it as local.</summary>
    public static string ToStoredText(DateTime local)
    {
        long utcTicks = local.ToUniversalTime().Ticks;
        return (utcTicks | LocalMark).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored moment back as local time; false for text that is not a number or a moment out of range.</summary>
    public static bool TryParseStored(string? text, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long raw)) return false;
        long ticks = raw & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        try { local = new DateTime(ticks, DateTimeKind.Utc).ToLocalTime(); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }
}
