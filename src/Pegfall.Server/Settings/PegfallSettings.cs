using System.ComponentModel.DataAnnotations;
using Microsoft.Extensions.Options;

namespace Pegfall.Server.Settings;

/// <summary>The "Pegfall" section of the server's settings.</summary>
public sealed class PegfallSettings
{
    public const string SectionName = "Pegfall";

    /// <summary>Where the database lives. Empty: the user data folder + "Pegfall/server".</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Folder served under /pages/. Empty: the "pages" folder shipped beside the server.</summary>
    public string PagesDir { get; set; } = "";

    /// <summary>Folder of the hot-update files served under /hotfix/. Empty: the "hotfix" folder beside the server.</summary>
    public string HotfixDir { get; set; } = "";

    /// <summary>Folder with "organic.json" / "paid.json" that replace the shipped configurations. Empty: shipped ones.</summary>
    public string ConfigDir { get; set; } = "";

    /// <summary>Base address handed to clients for the web pages (e.g. "https://play.example.com"). Empty: taken from the request.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Development default; an operator sets the real one through the environment.</summary>
    [Required(AllowEmptyStrings = false)]
    public string SignatureKey { get; set; } = "";

    [Required(AllowEmptyStrings = false)]
    public string AppId { get; set; } = "g_vandro";

    [Required(AllowEmptyStrings = false)]
    public string ProductName { get; set; } = "Pegfall";

    /// <summary>8 ASCII characters; encrypts the gift-shop page address for the client's configuration.</summary>
    [Required]
    [RegularExpression("^[\\x20-\\x7E]{8}$", ErrorMessage = "Pegfall:DesKey must be 8 ASCII characters.")]
    public string DesKey { get; set; } = "";

    public bool Maintenance { get; set; }

    [Range(0, 86_400)]
    public int MaxClockSkewSeconds { get; set; } = 300;

    /// <summary>Bodies above this answer 422; the transport refuses anything above 1 MiB outright.</summary>
    [Range(1, Infrastructure.BodyReader.HardLimit)]
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    [ValidateObjectMembers]
    public VersionSettings Version { get; set; } = new();

    [ValidateObjectMembers]
    public RateLimitSettings RateLimit { get; set; } = new();

    [ValidateObjectMembers]
    public AllowanceSettings Allowance { get; set; } = new();

    [ValidateObjectMembers]
    public RaffleSettings Raffle { get; set; } = new();

    public AwardSettings Awards { get; set; } = new();

    [ValidateObjectMembers]
    public ActivitySettings Activity { get; set; } = new();

    [ValidateObjectMembers]
    public StorageSettings Storage { get; set; } = new();

    [ValidateObjectMembers]
    public AdminSettings Admin { get; set; } = new();
}

/// <summary>The operator console under /admin/; off while no password hash is set.</summary>
public sealed class AdminSettings
{
    /// <summary>Printed by the server's "hash-admin-password" command; empty: no console.</summary>
    [RegularExpression("^$|^PBKDF2-SHA256\\$[0-9]{1,9}\\$[A-Za-z0-9+/=]+\\$[A-Za-z0-9+/=]+$",
        ErrorMessage = "Pegfall:Admin:PasswordHash must be empty or what the hash-admin-password command prints.")]
    public string PasswordHash { get; set; } = "";

    /// <summary>A session ends this long after its sign-in.</summary>
    [Range(1, 24 * 60)]
    public int SessionMinutes { get; set; } = 60;

    /// <summary>Sign-in attempts one address may make in an hour (each failure also makes the next one wait longer).</summary>
    [Range(1, 10_000)]
    public int SignInsPerHourPerAddress { get; set; } = 20;

    public bool Enabled => PasswordHash.Length > 0;
}

/// <summary>Checks the settings when the host starts, so a wrong value stops it with the setting's name.</summary>
[OptionsValidator]
public sealed partial class PegfallSettingsValidator : IValidateOptions<PegfallSettings>;

public sealed class VersionSettings
{
    [Required(AllowEmptyStrings = false)]
    public string Version { get; set; } = "1.0.0";
    public int UpgradeFlag { get; set; }
    public int CompelFlag { get; set; }
    public string ReleaseNotes { get; set; } = "";
}

public sealed class RateLimitSettings
{
    /// <summary>0 turns the limit off.</summary>
    [Range(0, int.MaxValue)]
    public int RequestsPerSecondPerToken { get; set; } = 30;

    /// <summary>0 turns the limit off.</summary>
    [Range(0, int.MaxValue)]
    public int SignInsPerHourPerAddress { get; set; } = 30;
}

public sealed class AllowanceSettings
{
    /// <summary>Tokens a player can catch per second of play (a held press drops one every 0.3 s).</summary>
    [Range(0, double.MaxValue)]
    public double TokensPerSecond { get; set; } = 4;

    /// <summary>Ceiling of the time-earned allowance.</summary>
    [Range(0, int.MaxValue)]
    public int MaxTokens { get; set; } = 2000;
}

public sealed class RaffleSettings
{
    /// <summary>Chance that a free spin ("targetType" 1) wins a prize.</summary>
    [Range(0.0, 1.0)]
    public double FreeWinChance { get; set; } = 0.4;

    /// <summary>Chance that a bought spin ("targetType" 2) wins a prize.</summary>
    [Range(0.0, 1.0)]
    public double PaidWinChance { get; set; } = 0.75;

    /// <summary>Weight of each multiplier of the configuration's multiplier set; unlisted ones weigh 1.</summary>
    public Dictionary<string, double> MultiplierWeights { get; set; } = new();

    /// <summary>Weight of each reel prize by id; unlisted ones weigh <see cref="DefaultPrizeWeight"/>.</summary>
    public Dictionary<string, double> PrizeWeights { get; set; } = new();

    public double DefaultPrizeWeight { get; set; } = 10;

    /// <summary>Chance that a won prize other than the chip prize comes with a chip.</summary>
    [Range(0.0, 1.0)]
    public double ChipChance { get; set; } = 0.15;

    /// <summary>Chance that a dollars or coins prize is offered a multiplier ("prizeMp").</summary>
    [Range(0.0, 1.0)]
    public double PrizeMpChance { get; set; } = 0.3;

    public double[] PrizeMpValues { get; set; } = [];

    /// <summary>Chance that a prize credited through the server must be claimed through the video dialog.</summary>
    [Range(0.0, 1.0)]
    public double MustAdvChance { get; set; } = 0.5;
}

public sealed class AwardSettings
{
    /// <summary>Weight of each gift-box prize by id; unlisted ones weigh 1.</summary>
    public Dictionary<string, double> BoxWeights { get; set; } = new();

    /// <summary>Weight of each lucky-card prize by id; unlisted ones weigh 1.</summary>
    public Dictionary<string, double> CardWeights { get; set; } = new();

    /// <summary>Weights of winning 0, 1, 2 or 3 cards beyond the first.</summary>
    public double[] ExtraWonCardWeights { get; set; } = [];
}

public sealed class ActivitySettings
{
    /// <summary>Puzzle pieces of the seven check-in days.</summary>
    public double[] CheckInPieces { get; set; } = [];

    public List<WheelSegmentSettings> WheelSegments { get; set; } = new();
    [Range(0, int.MaxValue)]
    public int WheelDailyLimit { get; set; } = 30;
    public int InitialWheelDraws { get; set; } = 3;
    public int PlaybackTimes { get; set; } = 3;
    public int KeyProbability { get; set; } = 3;
    public bool RedPacketSwitch { get; set; } = true;
    public int BallIntervalTime { get; set; } = 60;
    public int DebrisIntervalTime { get; set; } = 60;

    public int KeyDailyCap { get; set; } = 30;
    public int VideoDailyCap { get; set; } = 50;

    /// <summary>Percent a key, a video and the daily login add on an empty bar; the gain shrinks as the bar fills.</summary>
    public double KeyGain { get; set; } = 3;
    public double VideoGain { get; set; } = 1;
    public double LoginGain { get; set; } = 2;

    /// <summary>Dollars a full red packet bar is worth; awards are shown as the value of the progress gained.</summary>
    public double PacketValue { get; set; } = 10;

    public double MaxPieces { get; set; } = 100;
}

public sealed class WheelSegmentSettings
{
    public int Id { get; set; }
    public int RewardType { get; set; }
    public double RewardNum { get; set; }
    public double Weight { get; set; } = 1;
}

public sealed class StorageSettings
{
    /// <summary>"sqlite" (a file in the data folder, the default) or "postgres" (a database that several instances share).</summary>
    [RegularExpression("^(?i:sqlite|postgres)$", ErrorMessage = "Pegfall:Storage:Provider must be sqlite or postgres.")]
    public string Provider { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string; holds the password, so it comes from the environment and is never logged.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Connections a PostgreSQL store keeps open, each with a worker thread of its own.</summary>
    [Range(1, 1000)]
    public int Connections { get; set; } = 32;

    /// <summary>"FULL" (every acknowledged change is on disk) or "NORMAL" (survives a process crash, not a power loss).</summary>
    [RegularExpression("^(?i:FULL|NORMAL)$", ErrorMessage = "Pegfall:Storage:Synchronous must be FULL or NORMAL.")]
    public string Synchronous { get; set; } = "FULL";

    /// <summary>Most units of work the writer commits together.</summary>
    [Range(1, 65_536)]
    public int MaxBatch { get; set; } = 256;
}
