/*
 * Gathers the values the rest of the game shares: build settings, reward colours, string keys and
 * group numbers. The build-dependent members store nothing; each read goes to
 * BuildSettings.Current, so those settings must be in place before the first read. The string keys
 * are compile-time constants, which the compiler copies into the code that uses them. Changing a
 * key's text therefore means rebuilding its users, and values stored under the old text are no
 * longer found by the new one.
 */
using Pegfall.Engine.Core;

namespace Pegfall.Game.Shell;

/// <summary>The game's constants. Addresses and secrets come from the build settings, fixed at start-up.</summary>
public static class Const
{
    /// <summary>
    /// ToArray builds a new array on each read, so writing to the result leaves the settings
    /// untouched. Keep it in a local when looping.
    /// </summary>
    public static string[] server_address_arr => BuildSettings.Current.ServerAddresses.ToArray();

    public static int server_index => BuildSettings.Current.ServerIndex;

    public static string ServerAddress => BuildSettings.Current.ServerAddress;

    /// <summary>
    /// Only index 0 counts as the non-test server: 0 gives false, while 1 or even -1 gives true.
    /// </summary>
    public static bool IsTestServer => server_index != 0;

    public static string HotfixUrl => BuildSettings.Current.HotfixUrl;

    public static string APPID => BuildSettings.Current.AppId;

    public static string SignatureKey => BuildSettings.Current.SignatureKey;

    public static string DES_KEY => BuildSettings.Current.DesKey;

    /// <summary>Reward text colours by reward type − 1: dollars, coins, tokens, white.</summary>
    public static readonly Color[] TextColors =
    {
        new(0f, 0.58f, 0f, 1f),
        new(1f, 0.7f, 0f, 1f),
        new(0.89f, 0.05f, 0.77f, 1f),
        new(1f, 1f, 1f, 1f),
    };

    public const string ConfigJson = "UserData.ConfigJson";
    public const string LAST_PLAY_SOUND = "LAST_PLAY_SOUND";
    public const string LAST_PLAY_COLLECT_SOUND = "LAST_PLAY_COLLECT_SOUND";
    public const float PLAY_SOUND_INTERVAL = 0.2f;
    public const float USD_RATIO = 0.01f;

    /// <summary>Seconds before a reward dialog's close button becomes usable (remote configuration).</summary>
    public static float SHOW_CLOSE_INTERVAL => GF.UserData?.ShowCloseInterval ?? 0f;

    public static class Setting
    {
        public const string Language = "Setting.Language";
    }

    public static class UIParmKeys
    {
        public const string EscapeClose = "escape_close";
        public const string AnimStyle = "anim_style";
        public const string SortOrder = "sort_order";
        public const string OnButtonClick = "on_button_click";
        public const string OnShow = "on_show";
        public const string OnHide = "on_hide";
    }

    /// <summary>
    /// Inside Const the bare name UserData means this class, which is why SHOW_CLOSE_INTERVAL
    /// reaches the player's data through GF.UserData.
    /// </summary>
    public static class UserData
    {
        public const string ROLE_ID = "UserData.ROLE_ID";
        public const string THEME_ID = "UserData.THEME_ID";
        public const string EXIT_TIME = "UserData.EXIT_TIME";
        public const string COINS = "UserData.COINS";
        public const string USD = "UserData.USD";
        public const string UUID = "UserData.UUID";
        public const string ITEMS = "UserData.ITEMS";
        public const string SLOTS_MULTI = "UserData.SLOTS_MULTI";
        public const string HOLES_LIGHT = "UserData.HOLES_LIGHT";
        public const string GUIDE_ON = "UserData.GUIDE_ON";
        public const string DICE_WHEEL = "UserData.DICE_WHEEL";
        public const string FREE_AD_TOKEN = "UserData.FREE_AD_TOKEN";
        public const string TOKEN = "UserData.TOKEN";
        public const string USD_TOKEN = "UserData.USD_TOKEN";
        public const string NO_AD_TOKEN = "UserData.NO_AD_TOKEN";
        public const string RECOVERY_TOKEN_SECONDS = "UserData.RECOVERY_TOKEN_SECONDS";
        public const string RECOVERY_WHEEL_SECONDS = "UserData.RECOVERY_WHEEL_SECONDS";
        public const string WHEEL_CLOSE_TIME = "UserData.WHEEL_CLOSE_TIME";
        public const string SHOW_RATING_COUNT = "UserData.SHOW_RATING_COUNT";
        /// <summary>
        /// Position picks the key: 0 gives "UserData.OWN_THEMES" and 1 gives "UserData.OWN_ROLE",
        /// so keep the order. readonly protects the array reference, not its elements.
        /// </summary>
        public static readonly string[] SKIN_KEYS = { "UserData.OWN_THEMES", "UserData.OWN_ROLE" };
    }

    public enum EntityGroup
    {
        Default = 0,
        Effect = 1,
        Map = 2,
        Token = 3,
    }

    public enum SoundGroup
    {
        Sound = 0,
        Music = 1,
        Vibrate = 2,
    }

    /// <summary>
    /// The member names spell the same group names that UITable.UIGroup holds as text, so a rename
    /// here has to be matched in the table's data.
    /// </summary>
    public enum UIGroup
    {
        UIForm = 0,
        Dialog = 1,
        Tips = 2,
    }
}
