using System.Security.Cryptography;

namespace Plankfall.Server.Auth;

/// <summary>
/// A secret of the service: from its setting ("token-key", "daily-key"; base64, at least 32 bytes)
/// when one is given, so several servers can share it; else from its file in the data folder
/// ("token.key", "daily.key"), made from 32 random bytes on first start and readable by its owner
/// only. There is no key built in.
/// </summary>
public static class SigningKey
{
    public const string FileName = "token.key";

    /// <summary>The token key, which signs sessions and run tickets.</summary>
    public static byte[] Load(string? setting, string dataDir, ILogger logger) => Load(setting, dataDir, logger, "token-key", FileName);

    /// <param name="settingName">The setting's name, for the log and the refusals.</param>
    /// <param name="fileName">The file in the data folder that keeps the key when the setting is absent.</param>
    public static byte[] Load(string? setting, string dataDir, ILogger logger, string settingName, string fileName)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            byte[] given;
            try { given = Convert.FromBase64String(setting.Trim()); }
            catch (FormatException) { throw new InvalidOperationException($"the {settingName} setting is not base64"); }
            if (given.Length < 32) throw new InvalidOperationException($"the {settingName} setting holds fewer than 32 bytes");
            logger.LogInformation("SigningKey: the key from the {Setting} setting is used", settingName);
            return given;
        }

        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, fileName);
        if (File.Exists(path) || ServiceFiles.Problem(path, MaxFileBytes) is not null) return ReadFile(path, logger);

        byte[] key = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var file = new FileStream(path, options))
            {
                file.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
                file.Flush(flushToDisk: true);
            }
            logger.LogInformation("SigningKey: made a new {Key} in {Path}, readable by its owner only", settingName.Replace('-', ' '), path);
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server starting on the same folder made it first: use that one.
            return ReadFile(path, logger);
        }
    }

    /// <summary>A key file is 44 characters of base64; anything much longer is not one.</summary>
    private const int MaxFileBytes = 1024;

    private static byte[] ReadFile(string path, ILogger logger)
    {
        ServiceFiles.Check(path, MaxFileBytes);
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                logger.LogWarning("SigningKey: {Path} was readable by others; it is now readable by its owner only", path);
            }
        }
        byte[] key;
        try { key = Convert.FromBase64String(System.Text.Encoding.ASCII.GetString(ServiceFiles.ReadBounded(path, MaxFileBytes)).Trim()); }
        catch (FormatException) { throw new InvalidOperationException($"{path} does not hold a base64 key; move it away to have a new one made (every token and player id changes)"); }
        if (key.Length < 32) throw new InvalidOperationException($"{path} holds fewer than 32 bytes; move it away to have a new one made (every token and player id changes)");
        return key;
    }
}
