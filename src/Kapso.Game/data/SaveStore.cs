using System.Security.Cryptography;
using System.Text;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The save store's file and helpers shared by the game controller and the maintenance tools:
/// where the save file is, with which password, and the device id's digest.
/// </summary>
public static class SaveStore
{
    /// <summary>The save file's name in the data folder.</summary>
    public const string FILE_NAME = "encSaveData.sav";

    /// <summary>The save file of a data folder, encrypted with the save password setting.</summary>
    public static SaveFileOptions fileSettings(DataPaths paths, GameSettings settings, DevLog? log) =>
        new(Path.Combine(paths.DataDir, FILE_NAME), settings.savePassword(log));

    /// <summary>
    /// Opens the save file for the game. What can be read is loaded: the lists are mended record
    /// by record (see <see cref="SavedLists"/>) and each repair is logged; only a file that does
    /// not decrypt or parse at all is moved aside and the previous copy tried. The lists come back
    /// parsed, so start-up parses them once.
    /// </summary>
    public static SaveOpenResult open(SaveFileOptions options, DevLog? log, out SavedLists lists)
    {
        SavedLists? read = null;
        var result = SaveFile.Open(options, log, (doc, repairs) => read = SavedLists.read(doc, repairs));
        lists = result.Outcome is SaveOpenOutcome.Loaded or SaveOpenOutcome.RecoveredPrevious && read != null ? read : new SavedLists();
        return result;
    }

    /// <summary>
    /// What the player is told about a write the disk refused: a localisation term for the full
    /// disk, a folder that may not be written, something standing where the save's files go, or
    /// any other refusal.
    /// </summary>
    public static string failureReason(Exception e, SaveFileOptions options)
    {
        foreach (var path in new[] { options.Path, options.PreviousPath, options.TemporaryPath, options.PreviousTemporaryPath })
            if (options.Disk.KindOf(path) == SaveEntryKind.Folder) return "save_reason_in_the_way";
        if (e is UnauthorizedAccessException) return "save_reason_read_only";
        const int ENOSPC = 28, ERROR_DISK_FULL = 112, ERROR_HANDLE_DISK_FULL = 39, EROFS = 30;
        int code = e.HResult & 0xFFFF;
        if (e is IOException && (code is ENOSPC or ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)))
            return "save_reason_full";
        if (e is IOException && (code == EROFS || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)))
            return "save_reason_read_only";
        return "save_reason_other";
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string md5(string? text)
    {
        // An identifier digest, not a security measure: the format of "did" is fixed.
#pragma warning disable CA5351
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// The platform's unique device identifier: the machine id of the desktop (systemd or D-Bus),
    /// empty when there is none. Tests swap it.
    /// </summary>
    public static Func<string> platformDeviceIdentifier { get; set; } = readMachineId;

    static string readMachineId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file)) { var id = File.ReadAllText(file).Trim(); if (id.Length > 0) return id; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "";
    }
}
