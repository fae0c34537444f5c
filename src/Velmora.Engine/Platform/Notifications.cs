using System.Diagnostics;

namespace Velmora.Engine.Platform;

/// <summary>A kind of notification the player can tell apart (its channel).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description = "");

/// <summary>A notification waiting for its time.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Body, DateTime FireAtUtc);

/// <summary>Shows a notification now (the desktop's notifier, or the log).</summary>
public interface INotificationSink
{
    void Show(NotificationChannel channel, string title, string body);
}

/// <summary>
/// Local notifications with channels, scheduled for a time. The host checks the schedule once a
/// frame; a notification whose time has come is shown through the sink and forgotten.
/// </summary>
public sealed class Notifications(INotificationSink sink)
{
    private readonly Dictionary<string, NotificationChannel> _channels = [];
    private readonly List<ScheduledNotification> _pending = [];

    public IReadOnlyList<ScheduledNotification> Pending => _pending;

    public void CreateChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    /// <summary>Schedules (or reschedules, by id) a notification.</summary>
    public void Schedule(ScheduledNotification notification)
    {
        if (!_channels.ContainsKey(notification.ChannelId))
        {
            throw new InvalidOperationException("no notification channel " + notification.ChannelId);
        }
        Cancel(notification.Id);
        _pending.Add(notification);
    }

    public void Cancel(int id) => _pending.RemoveAll(n => n.Id == id);

    public void CancelAll() => _pending.Clear();

    /// <summary>Shows what is due at <paramref name="nowUtc"/>.</summary>
    public void Tick(DateTime nowUtc)
    {
        if (_pending.Count == 0)
        {
            return;
        }
        // Most frames nothing is due: look before making the list of what is, so they allocate nothing.
        if (!AnyDue(nowUtc))
        {
            return;
        }
        ShowDue(nowUtc);
    }

    private bool AnyDue(DateTime nowUtc)
    {
        foreach (var n in _pending)
        {
            if (n.FireAtUtc <= nowUtc)
            {
                return true;
            }
        }
        return false;
    }

    // Apart from the check above (a lambda there would allocate its closure on every call).
    private void ShowDue(DateTime nowUtc)
    {
        foreach (var n in _pending.Where(n => n.FireAtUtc <= nowUtc).ToArray())
        {
            _pending.Remove(n);
            sink.Show(_channels[n.ChannelId], n.Title, n.Body);
        }
    }
}

/// <summary>
/// The desktop notifier ("notify-send") when the system has one, else a log line. Title and body go
/// over as separate arguments, never through a shell.
/// </summary>
public sealed class DesktopNotificationSink(Action<string> log) : INotificationSink
{
    public void Show(NotificationChannel channel, string title, string body)
    {
        log("Notification [" + channel.Id + "]: " + title + " — " + body);
        try
        {
            var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--app-name=Velmora");
            psi.ArgumentList.Add("--category=" + channel.Id);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add(body);
            using var _ = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No desktop notifier here: the log line is all there is.
        }
    }
}

/// <summary>Keeps what it was asked to show; for tests.</summary>
public sealed class RecordingNotificationSink : INotificationSink
{
    public List<(string Channel, string Title, string Body)> Shown { get; } = [];

    public void Show(NotificationChannel channel, string title, string body) => Shown.Add((channel.Id, title, body));
}
