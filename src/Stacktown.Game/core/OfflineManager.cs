using System.Collections;
using System.Globalization;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Remembers when the player last left the game and offers the time away since then, capped, to the
/// producers that start in the game scene. The logout time is written on a first start, on every pause and on
/// quitting; beside it the running game writes every <see cref="SeenSaveSeconds"/> that it was still seen, so
/// a run that crashed counts as left when it was last seen. Neither stored time ever goes backwards.
/// </summary>
public sealed class OfflineManager : Component, IManager, ISaveable
{
    public const string FileSuffix = "_offlineManager.offlineDat";

    /// <summary>The one text form of a stored time: UTC, to the second, the same whatever the device's language or region.</summary>
    public const string TimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'";

    /// <summary>
    /// The credit stops at 5 hours: that is how long the slowest producer (an empty storage) takes to fill,
    /// so no producer loses anything to the cap, and no longer absence (or a clock set forward) can give more.
    /// </summary>
    public const double DefaultMaxMinutes = 300;

    /// <summary>
    /// How often the running game writes the time it was last seen: what a crash can add to the next time away.
    /// The record is a few bytes written on the save thread, and its text only changes once a second anyway.
    /// </summary>
    public const float SeenSaveSeconds = 2f;

    private static readonly HostLocal<OfflineManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static OfflineManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    /// <summary>Upper limit of the credited absence, in minutes.</summary>
    public double MaxMinutes = DefaultMaxMinutes;

    public Guid uniqueId;
    public OfflineManagerSave? save;

    private GameHost? subscribedHost;

    /// <summary>
    /// The latest time the game was seen, loaded or on the clock. A run under a slow clock writes this, not
    /// its own earlier time, so a clock set back and then restored credits no time the player never had.
    /// </summary>
    private DateTime latestSeen;

    private readonly WaitSeconds seenInterval = new(SeenSaveSeconds);

    /// <summary>The whole second last written as the time seen; -1 before the first.</summary>
    private long seenSecondWritten = -1;

    public bool HasInitialized { get; private set; }

    /// <summary>When the game was last left, read from the record (UTC): the later of the logout time and the time last seen running.</summary>
    public DateTime lastLogoutTime { get; private set; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    /// <summary>When this run of the game loaded the record (UTC).</summary>
    public DateTime currentSessionLoginTime { get; private set; }

    /// <summary>
    /// The time away before this run, at most <see cref="MaxMinutes"/>. A clock set back between runs gives
    /// zero: a negative span would take from the producers what they already held.
    /// </summary>
    public TimeSpan SpanSinceLastLoggin
    {
        get
        {
            var span = currentSessionLoginTime - lastLogoutTime;
            if (span < TimeSpan.Zero)
            {
                return TimeSpan.Zero;
            }

            var capSeconds = double.IsNaN(MaxMinutes) ? 0 : Math.Clamp(MaxMinutes * 60.0, 0, TimeSpan.MaxValue.TotalSeconds - 1);
            return span.TotalSeconds > capSeconds ? TimeSpan.FromSeconds(capSeconds) : span;
        }
    }

    private readonly RecordPath savePath = new(SaveManager.GAME_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueId);

    public void Initialize()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }

        Load();
        subscribedHost = Host;
        Host.Paused += Save;
        Host.Quitting += Save;
        StartRoutine(SeenRoutine());
        HasInitialized = true;
    }

    protected override void OnDestroy()
    {
        if (subscribedHost != null)
        {
            subscribedHost.Paused -= Save;
            subscribedHost.Quitting -= Save;
            subscribedHost = null;
        }
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        uniqueId = GetGuid();
        currentSessionLoginTime = Host.Clock.UtcNow;
        if (SaveManager.Active == null)
        {
            return;
        }

        // A time that cannot be read is set aside by the store like any bad record; the run counts as a first start.
        if (SaveManager.CustomLoad<OfflineManagerSave>(SavePath, out var loaded) && loaded != null && TryParseTime(loaded.lastLogoutTime, out var time))
        {
            save = loaded;
            if (TryParseTime(loaded.lastSeenTime, out var seen) && seen > time)
            {
                time = seen;
            }

            lastLogoutTime = time;
            latestSeen = time;
            Log.Info("Saved Date " + FormatTime(lastLogoutTime));
            return;
        }

        save = new OfflineManagerSave { lastLogoutTime = FormatTime(currentSessionLoginTime) };
        TryParseTime(save.lastLogoutTime, out var now);
        lastLogoutTime = now;
        latestSeen = now;
        Save();
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new OfflineManagerSave();
        save.lastLogoutTime = FormatTime(Seen());
        save.lastSeenTime = save.lastLogoutTime;
        Log.Info("Saved Date " + FormatTime(lastLogoutTime));
        SaveManager.CustomSave(SavePath, save);
    }

    /// <summary>Writes that the game is running now, leaving the logout time as it is.</summary>
    public void SaveSeen()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        // The text holds whole seconds: within the same second there is nothing new to write (nor to allocate).
        var seen = Seen();
        var second = seen.Ticks / TimeSpan.TicksPerSecond;
        if (save != null && second == seenSecondWritten)
        {
            return;
        }

        save ??= new OfflineManagerSave { lastLogoutTime = FormatTime(lastLogoutTime) };
        save.lastSeenTime = FormatTime(seen);
        if (SaveManager.TryCustomSave(SavePath, save))
        {
            seenSecondWritten = second;
        }
    }

    /// <summary>The clock's time, unless an earlier one is later: what is written never goes backwards.</summary>
    private DateTime Seen()
    {
        var now = Host.Clock.UtcNow;
        if (now > latestSeen)
        {
            latestSeen = now;
        }

        return latestSeen;
    }

    private IEnumerator SeenRoutine()
    {
        while (true)
        {
            SaveSeen();
            yield return seenInterval;
        }
    }

    public static string FormatTime(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored time in <see cref="TimeFormat"/>; false for any other text.</summary>
    public static bool TryParseTime(string? text, out DateTime utc)
    {
        if (text != null && DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
        {
            utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }

        utc = default;
        return false;
    }

    /// <summary>The saved logout time, and the time the game was last seen running (empty in older records).</summary>
    public sealed class OfflineManagerSave : ICheckedRecord
    {
        public string lastLogoutTime = "";
        public string lastSeenTime = "";

        // A time the manager cannot read is as bad as a broken file: kept aside, and the run counts as a first start.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(lastLogoutTime));
            if (lastLogoutTime == null)
            {
                check.Fail("lastLogoutTime must be a text");
            }
            else if (!TryParseTime(lastLogoutTime, out _))
            {
                check.Fail($"the saved logout time \"{lastLogoutTime}\" is not a UTC time in the form YYYY-MM-DDTHH:MM:SSZ");
            }

            if (lastSeenTime == null)
            {
                check.Fail("lastSeenTime must be a text");
            }
            else if (lastSeenTime.Length > 0 && !TryParseTime(lastSeenTime, out _))
            {
                check.Fail($"the saved time last seen \"{lastSeenTime}\" is not a UTC time in the form YYYY-MM-DDTHH:MM:SSZ");
            }
        }
    }
}
