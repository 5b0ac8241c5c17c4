using Tmds.DBus.Protocol;

namespace Kapso.Tools;

/// <summary>
/// Posts a notification to the freedesktop notification service (org.freedesktop.Notifications)
/// on a D-Bus session bus.
/// </summary>
public static class DesktopNotifications
{
    public const string SERVICE = "org.freedesktop.Notifications";
    public const string PATH = "/org/freedesktop/Notifications";

    /// <summary>The session bus's address from the environment, or null when there is none.</summary>
    public static string? sessionBusAddress(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var address = env("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address)) return address;
        // systemd's user session puts the bus at a fixed place without always exporting it.
        var runtimeDir = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, "bus")))
            return "unix:path=" + Path.Combine(runtimeDir, "bus");
        return null;
    }

    /// <summary>Shows one notification and gives back the id the service chose.</summary>
    public static async Task<uint> notifyAsync(string busAddress, string appName, string icon, string summary, string body, byte urgency, int timeoutMs, CancellationToken cancel = default)
    {
        using var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10), cancel).ConfigureAwait(false);
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: SERVICE, path: PATH, @interface: SERVICE, member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(appName);
            writer.WriteUInt32(0);
            writer.WriteString(icon);
            writer.WriteString(summary);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(urgency);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString("kapso");
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(timeoutMs);
            message = writer.CreateMessage();
        }
        var call = connection.CallMethodAsync(message, (Message m, object? _) => m.GetBodyReader().ReadUInt32());
        return await call.WaitAsync(TimeSpan.FromSeconds(10), cancel).ConfigureAwait(false);
    }
}
