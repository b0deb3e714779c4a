using System.Globalization;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Remembers when the player last left the game and offers the time away since then, capped, to the
/// producers that start in the game scene. The record is written on a first start, on every pause and on quitting.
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

    public static OfflineManager? Active;

    /// <summary>Upper limit of the credited absence, in minutes.</summary>
    public double MaxMinutes = DefaultMaxMinutes;

    public Guid uniqueId;
    public OfflineManagerSave? save;

    private GameHost? subscribedHost;

    public bool HasInitialized { get; private set; }

    /// <summary>When the game was last left, read from the record (UTC).</summary>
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

        if (SaveManager.CustomLoad<OfflineManagerSave>(SavePath, out var loaded) && loaded != null)
        {
            if (TryParseTime(loaded.lastLogoutTime, out var time))
            {
                save = loaded;
                lastLogoutTime = time;
                Log.Info("Saved Date " + FormatTime(lastLogoutTime));
                return;
            }

            // Start-up must go on whatever the text holds: the run counts as a first start.
            Log.Error($"The saved logout time \"{loaded.lastLogoutTime}\" in {SavePath} could not be read; no time away is credited and the record is written anew");
        }

        save = new OfflineManagerSave { lastLogoutTime = FormatTime(currentSessionLoginTime) };
        TryParseTime(save.lastLogoutTime, out var now);
        lastLogoutTime = now;
        Save();
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        save ??= new OfflineManagerSave();
        save.lastLogoutTime = FormatTime(Host.Clock.UtcNow);
        Log.Info("Saved Date " + FormatTime(lastLogoutTime));
        SaveManager.CustomSave(SavePath, save);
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

    /// <summary>The saved logout time.</summary>
    public sealed class OfflineManagerSave : ICheckedRecord
    {
        public string lastLogoutTime = "";

        // Whether the text is a time the manager can read is its own rule, reported where it reads it.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(lastLogoutTime));
            if (lastLogoutTime == null)
            {
                check.Fail("lastLogoutTime must be a text");
            }
        }
    }
}
