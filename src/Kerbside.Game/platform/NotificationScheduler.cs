using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Platform;

/// <summary>Small-icon kinds of a reminder, in the order the game numbers them (0 to 5).</summary>
public enum NotificationIcon
{
    Bell,
    Clock,
    Event,
    Heart,
    Message,
    Star,
}

/// <summary>Wall-clock time (not game time): reminders are due hours later, across restarts.</summary>
public interface IWallClock
{
    /// <summary>The current local date and time.</summary>
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime Now => DateTime.Now;
}

/// <summary>Schedules local reminder notifications.</summary>
public interface INotificationScheduler
{
    /// <summary>Schedules a reminder <paramref name="delay"/> of wall-clock time from now, shown with
    /// the game's own icon as its large icon.</summary>
    void SendWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon);
}

/// <summary>One scheduled reminder as kept in the store.</summary>
public sealed record Reminder(DateTime Due, string Title, string Message, string Color, NotificationIcon Icon);

/// <summary>The stored list's JSON, written at build time: the menu saves its reminders on every
/// start, and reflection would build the same serializer at run time first.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
[JsonSerializable(typeof(List<Reminder>))]
internal sealed partial class ReminderJson : JsonSerializerContext;

/// <summary>
/// The desktop's local-notification scheduler. Reminders are kept in the preferences store under
/// <see cref="StoreKey"/> (a JSON list with their due times), so they survive the game being closed.
/// While the game runs, a reminder that falls due shows as an in-game toast and, where
/// <c>notify-send</c> exists, as a desktop notification. Reminders that fell due while the game was
/// closed show as a toast when the scheduler starts. Lives on its own object kept across scene loads
/// (see <see cref="Obtain"/>), so a reminder can fall due in any scene.
/// </summary>
public sealed class NotificationScheduler : Script, INotificationScheduler, IStartable, IUpdatable
{
    /// <summary>The store key of the pending reminders; not one of the game's own keys.</summary>
    public const string StoreKey = "kerbside.reminders";

    /// <summary>Name of the object <see cref="Obtain"/> creates.</summary>
    public const string ObjectName = "NotificationScheduler";

    /// <summary>Seconds of real time each toast stays up.</summary>
    public const float ToastSeconds = 4f;

    // Due times are checked twice a second of real time; a reminder is hours away anyway.
    private const float CheckInterval = 0.5f;

    private readonly List<Reminder> pending = [];
    private readonly Queue<string> toasts = new();
    private bool loaded;
    private float sinceCheck;
    private float toastLeft;
    private Label? toastLabel;

    /// <summary>The wall clock; tests replace it.</summary>
    public IWallClock Clock { get; set; } = SystemWallClock.Instance;

    /// <summary>The desktop notification channel; null shows toasts only.</summary>
    public IDesktopNotifier? Notifier { get; set; } = new NotifySend();

    /// <summary>Reminders not yet shown, earliest first.</summary>
    public IReadOnlyList<Reminder> Pending
    {
        get
        {
            EnsureLoaded();
            return pending;
        }
    }

    /// <summary>The text on screen now, or null when no toast shows.</summary>
    public string? ShownToast => toastLabel is { } l && l.Object.ActiveSelf ? l.Text : null;

    /// <summary>The scene's scheduler: the existing one (kept across loads), else a new one on its
    /// own object that survives scene loads.</summary>
    public static NotificationScheduler Obtain(Scene scene)
    {
        var existing = scene.FindIncludingInactive(ObjectName)?.GetComponent<NotificationScheduler>();
        if (existing is { IsDestroyed: false })
        {
            return existing;
        }

        var host = scene.CreateObject(ObjectName);
        host.KeepAcrossLoads = true;
        return host.AddComponent<NotificationScheduler>();
    }

    public void SendWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon)
    {
        EnsureLoaded();
        var reminder = new Reminder(Clock.Now + delay, title, message, ToHex(smallIconColor), smallIcon);
        int at = pending.Count;
        while (at > 0 && pending[at - 1].Due > reminder.Due)
        {
            at--;
        }

        pending.Insert(at, reminder);
        Save();
    }

    public void Start()
    {
        EnsureLoaded();

        // Whatever fell due while the game was closed is only worth a toast now.
        DeliverDue(desktop: false);
    }

    public void Update()
    {
        sinceCheck += Time.RealDeltaTime;
        if (sinceCheck >= CheckInterval)
        {
            sinceCheck = 0f;
            if (pending.Count > 0 && pending[0].Due <= Clock.Now)
            {
                DeliverDue(desktop: true);
            }
        }

        if (toastLeft > 0f)
        {
            toastLeft -= Time.RealDeltaTime;
            if (toastLeft <= 0f)
            {
                ShowNextToast();
            }
        }
    }

    private void DeliverDue(bool desktop)
    {
        var now = Clock.Now;
        int due = 0;

        // A player who turned the daily reminders off gets none: due ones pass unseen.
        bool show = Engine.Options.Reminders;
        while (due < pending.Count && pending[due].Due <= now)
        {
            var r = pending[due];
            if (show)
            {
                toasts.Enqueue(r.Title + ": " + r.Message);
                if (desktop)
                {
                    Notifier?.Show(r, Log);
                }
            }

            due++;
        }

        if (due == 0)
        {
            return;
        }

        pending.RemoveRange(0, due);
        Save();
        if (toastLeft <= 0f)
        {
            ShowNextToast();
        }
    }

    private void ShowNextToast()
    {
        var label = toastLabel ??= CreateToast();
        if (!toasts.TryDequeue(out var text))
        {
            label.Object.SetActive(false);
            toastLeft = 0f;
            return;
        }

        label.Text = text;
        label.Object.SetActive(true);
        toastLeft = ToastSeconds;
    }

    private Label CreateToast()
    {
        var o = Scene.CreateObject("ReminderToast", Object, active: false);
        var label = o.AddComponent<Label>();
        label.Rect = new Vector4(340f, 24f, 600f, 56f);
        label.Layer = 90;
        label.FontSize = 26f;
        label.Color = new Color(1f, 0.95f, 0.6f);
        return label;
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        pending.Clear();
        pending.AddRange(Load(Prefs, Log));
    }

    private void Save() => Prefs.SetString(StoreKey, JsonSerializer.Serialize(pending, ReminderJson.Default.ListReminder));

    /// <summary>Writes and reads one reminder that goes nowhere, so the serializer's first-use work
    /// (tens of milliseconds) is done before the menu saves its reminders. Runs on any thread;
    /// the desktop calls it on a worker while its window opens.</summary>
    public static void PrepareSerializer()
    {
        var sample = new List<Reminder> { new(DateTime.Now, "title", "message", "#ffffffff", NotificationIcon.Bell) };
        _ = JsonSerializer.Deserialize(JsonSerializer.Serialize(sample, ReminderJson.Default.ListReminder), ReminderJson.Default.ListReminder);
    }

    /// <summary>The stored reminders, earliest first; a damaged list is dropped with a warning
    /// rather than stopping the game.</summary>
    internal static List<Reminder> Load(IPreferences prefs, Kerbside.Engine.Diagnostics.DebugLog log)
    {
        string text = prefs.GetString(StoreKey);
        if (text.Length == 0)
        {
            return [];
        }

        try
        {
            var list = JsonSerializer.Deserialize(text, ReminderJson.Default.ListReminder) ?? [];
            list.RemoveAll(static r => r is null || r.Title is null || r.Message is null);
            list.Sort(static (a, b) => a.Due.CompareTo(b.Due));
            return list;
        }
        catch (JsonException e)
        {
            log.Warning($"stored reminders unreadable, dropped: {e.Message}");
            return [];
        }
    }

    private static string ToHex(Color c) => $"#{c.R8:x2}{c.G8:x2}{c.B8:x2}{c.A8:x2}";
}
