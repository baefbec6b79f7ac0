using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Steelbay.Services.Platform;

/// <summary>What the desktop tells the game about the machine it runs on.</summary>
public static class DeviceFacts
{
    const string IdFileName = "device.id";
    static readonly object IdGate = new();

    /// <summary>
    /// A random 128-bit id (32 lowercase hex chars) kept in <c>dataFolder/device.id</c>, readable by
    /// the user only. Created on first call; a damaged file is replaced rather than trusted.
    /// </summary>
    public static string SecureDeviceId(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        lock (IdGate)
        {
            Directory.CreateDirectory(dataFolder);
            var path = Path.Combine(dataFolder, IdFileName);
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (IsValidId(kept))
                {
                    RestrictToUser(path);
                    return kept;
                }
            }
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            UserOnlyFile.Write(path, id);
            return id;
        }
    }

    public static string DeviceModel { get; } = ReadDeviceModel();

    public static string OperatingSystem { get; } = RuntimeInformation.OSDescription.Trim();

    public static int ProcessorCount { get; } = Environment.ProcessorCount;

    internal static bool IsValidId(string text)
    {
        if (text.Length != 32) return false;
        foreach (var c in text)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    static void RestrictToUser(string path)
    {
        if (System.OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static string ReadDeviceModel()
    {
        // The board's product name where the OS exposes it; otherwise the architecture is all we know.
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (!File.Exists(file)) continue;
                var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                if (text.Length > 0) return text;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }
}
