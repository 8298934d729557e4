using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Web;

namespace Pegfall.Game.Board;

public sealed partial class GameUIForm
{
    /// <summary>What the board reads from the activity server's client and the red packet, in one place.</summary>
    internal static class Activities
    {
        /// <summary>2 on the first opening of a new check-in day.</summary>
        public static int IsFirstLogin() => HtmlRequest.Instance.IsFirstLogin();

        public static bool IsSign => HtmlRequest.IsSign;

        public static int WheelShowCount => HtmlRequest.WheleShowCount;

        public static bool IsShowRedPacket => RedPacketControl.IsShowRedPacket;

        /// <summary>The red packet's progress toward its cash bonus, percent.</summary>
        public static float RedPacketProgress => RedPacketControl.Instance.MainProress;

        public static string RedPacketValue => RedPacketControl.Instance.GetCurrentValue();

        public static void ShowSignPanel()
        {
            if (Open?.ViewExists(UIViews.HtmlSignPanel) ?? true) HtmlRequest.ShowSignPanel();
        }

        public static void ShowWherePanel()
        {
            if (Open?.ViewExists(UIViews.HtmlWherePanel) ?? true) HtmlRequest.ShowWherePanel();
        }
    }
}
