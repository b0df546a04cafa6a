using System.Security.Cryptography;
using System.Text;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Preferences;
using Microsoft.Win32;

namespace BattleCore.Platform.Desktop;

/// <summary>
/// SHA-256 (lower-case hex) of the application identifier and the system's machine id, so the raw id
/// never leaves this class; where the system has none, the <see cref="StoredDeviceIdentity"/> of the
/// preferences store. Computed on first use, then cached.
/// </summary>
public sealed class MachineDeviceIdentity : IDeviceIdentity
{
    private readonly string _packageId;
    private readonly StoredDeviceIdentity _fallback;
    private readonly Func<string?> _readMachineId;
    private readonly object _gate = new();
    private string? _id;

    /// <summary>Throws for an invalid <paramref name="packageId"/>; <paramref name="readMachineId"/> replaces the system's machine id (tests), null where there is none.</summary>
    public MachineDeviceIdentity(string packageId, IPlayerPrefs fallbackStore, Func<string?>? readMachineId = null)
    {
        _packageId = ApplicationIdentity.Validate(packageId);
        _fallback = new StoredDeviceIdentity(fallbackStore ?? throw new ArgumentNullException(nameof(fallbackStore)));
        _readMachineId = readMachineId ?? ReadSystemMachineId;
    }

    /// <inheritdoc/>
    public string DeviceUniqueIdentifier
    {
        get
        {
            lock (_gate)
            {
                return _id ??= Compute();
            }
        }
    }

    /// <summary>The system's machine id: /etc/machine-id on Linux, the cryptography MachineGuid on Windows; null elsewhere.</summary>
    public static string? ReadSystemMachineId()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                using var key = Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                return key?.GetValue("MachineGuid") as string;
            }

            foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                if (File.Exists(path))
                {
                    return File.ReadAllText(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"Cannot read the machine id ({e.GetType().Name}); using a stored random device id.");
        }

        return null;
    }

    private string Compute()
    {
        var machineId = _readMachineId()?.Trim();
        if (!string.IsNullOrEmpty(machineId))
        {
            // The separator keeps ("a.b", "c") and ("a", "b.c") apart.
            var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(_packageId + "\n" + machineId));
            return Convert.ToHexStringLower(bytes);
        }

        return _fallback.DeviceUniqueIdentifier;
    }
}
