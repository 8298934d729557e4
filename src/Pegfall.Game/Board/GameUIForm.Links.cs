using Pegfall.Framework;

namespace Pegfall.Game;

public sealed partial class GameUIForm
{
    /// <summary>
    /// What the board reads from the activity server's client and the red packet. Until those land it answers
    /// "nothing offered": no red packet, no check-in or wheel reminder, and the panels' buttons open nothing.
    /// </summary>
    internal static class Activities
    {
        /// <summary>2 on the first opening of a new check-in day.</summary>
        public static int IsFirstLogin() => 0;

        public static bool IsSign => false;

        public static int WheelShowCount => 0;

        public static bool IsShowRedPacket => false;

        /// <summary>The red packet's progress toward its cash bonus, percent.</summary>
        public static float RedPacketProgress => GF.Setting?.GetFloat(GiftProgressKey, 0f) ?? 0f;

        public static float RedPacketValue => 0f;

        public static void ShowSignPanel() => Log.Warning("The check-in panel is not available yet; the board opens nothing.");

        public static void ShowWherePanel() => Log.Warning("The lucky wheel panel is not available yet; the board opens nothing.");
    }
}
