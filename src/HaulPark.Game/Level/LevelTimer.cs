using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// A level's countdown, in scaled game time: it shows the time left as minutes and seconds, and when
/// it runs out shows the time-up banner and tells the mode's display that the level is lost, once.
/// Durations repeat every ten levels: one entry per last digit of the level index.
/// </summary>
public abstract class LevelTimer : Component
{
    public const string TimesUpText = "Time's Up You Are Late ";

    /// <summary>The clock of the countdown display: the screen's unless set.</summary>
    public Text? timecounterText { get => _clock ?? Session?.Screen?.Clock; set => _clock = value; }

    /// <summary>The time-up message; its parent object is the time-up banner. The screen's unless set.</summary>
    public Text? TimeUptext { get => _timesUp ?? Session?.Screen?.TimesUpText; set => _timesUp = value; }

    private Text? _clock, _timesUp;
    private LevelSession? _session;

    private LevelSession? Session => _session ??= LevelSession.Of(this);

    /// <summary>Level durations in whole seconds, one per last digit of the level index.</summary>
    public List<int> timeToCompleteLevels = [];

    /// <summary>Seconds left in the running level.</summary>
    public float timeToCompleteLevel;

    /// <summary>The entry of <see cref="timeToCompleteLevels"/> in use.</summary>
    public int remainder;

    /// <summary>The class-wide latch of this timer class: time-up has been handled in the running level.</summary>
    protected abstract bool TimeOver { get; set; }

    /// <summary>The display this timer reports to.</summary>
    protected abstract LevelHud? Hud { get; }

    /// <summary>The log line written at time-up, if the mode has one.</summary>
    protected virtual string? TimesUpLog => "after p failing";

    protected override void Start()
    {
        var level = Hud is { } h ? h.Level : 0;
        // A level index saved below zero still picks one of the ten durations.
        remainder = ((level % 10) + 10) % 10;
        if (remainder < timeToCompleteLevels.Count)
        {
            timeToCompleteLevel = timeToCompleteLevels[remainder];
        }
        else
        {
            Log.Warning($"{GetType().Name} on '{Name}': timeToCompleteLevels has no entry {remainder}; the level starts with no time");
            timeToCompleteLevel = 0f;
        }
        TimeOver = false;
        ClockTexts.Prepare((int)Math.Max(0f, timeToCompleteLevel));
    }

    protected override void Update()
    {
        var t = timeToCompleteLevel;
        // A level that has its result keeps the clock where it stood: a won level cannot run out of time.
        if (Hud is { HasResult: true })
        {
            ShowClock(t);
            return;
        }
        // The countdown begins when the first level's instruction panel closes, not in the frame
        // before the panel stopped the clock: the frozen display shows the level's full time.
        if (t >= 0f && !(Hud is { InstructionsOpen: true })) timeToCompleteLevel -= Time.DeltaTime;
        if (timeToCompleteLevel < 0f && !TimeOver)
        {
            if (TimeUptext is not null)
            {
                TimeUptext.Transform.Parent?.GameObject.SetActive(true);
                TimeUptext.Value = TimesUpText;
            }
            Hud?.OnTimesUp();
            if (TimesUpLog is { } line) Log.Info(line);
            TimeOver = true;
        }
        ShowClock(t);
    }

    private int _shownSeconds = -1;

    /// <summary>The clock's text, made again only when the whole second it shows changes.</summary>
    private void ShowClock(float t)
    {
        if (timecounterText is null) return;
        var whole = (int)Math.Max(0f, t);
        if (whole == _shownSeconds && timecounterText.Value is { Length: > 0 }) return;
        _shownSeconds = whole;
        timecounterText.Value = ClockTexts.For(whole);
    }

    /// <summary>
    /// The clock's texts, made once for every second a level can show (at its start, behind the
    /// loading screen): a countdown then makes no new text as it runs.
    /// </summary>
    private static class ClockTexts
    {
        // Kept on the run, so every launch starts from these values.
        private sealed class RunState
        {
            public string[] _texts = [];
        }

        private static RunState ThisRun => GameRun.State<RunState>();

        private static string[] _texts { get => ThisRun._texts; set => ThisRun._texts = value; }

        public static void Prepare(int seconds)
        {
            if (seconds < _texts.Length) return;
            var texts = new string[seconds + 1];
            Array.Copy(_texts, texts, _texts.Length);
            for (var i = _texts.Length; i < texts.Length; i++) texts[i] = Display(i);
            _texts = texts;
        }

        public static string For(int seconds) => (uint)seconds < (uint)_texts.Length ? _texts[seconds] : Display(seconds);
    }

    /// <summary>
    /// "0" + minutes + ":" + two-digit seconds of <paramref name="secondsLeft"/>: 95 s shows 01:35,
    /// 600 s shows 010:00. Time already run out shows 00:00.
    /// </summary>
    public static string Display(float secondsLeft)
    {
        var t = Math.Max(0f, secondsLeft);
        var minutes = (int)MathF.Abs(t / 60f);
        var seconds = (int)t % 60;
        var ci = CultureInfo.InvariantCulture;
        return "0" + minutes.ToString(ci) + ":" + (seconds < 10 ? "0" : "") + seconds.ToString(ci);
    }

    /// <summary>Starts the countdown again at 10 s; it can run out again.</summary>
    public void starton_failtime()
    {
        timeToCompleteLevel = 10f;
        TimeOver = false;
        Hud?.Reopen();
    }
}
