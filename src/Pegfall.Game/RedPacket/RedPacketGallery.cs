using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.RedPacket;

/// <summary>
/// Gallery samples of the red packet's screens with a sample page record and progress. They write the settings they
/// show, so run them on a data directory of their own.
/// </summary>
public static class RedPacketGallery
{
    public const string LaterSuffix = ".Later";

    public static PacketConfigInfo SamplePage => new()
    {
        beforeCount = 0.35f,
        currentCount = 0.49f,
        historyCount = 1.84f,
        currentInfo = { "09:12:40 Keys +2.94%", "09:03:11 Ads +1.2%", "08:58:02 Sign in +2%" },
        historyInfo = { "2025-06-09 +$0.35", "2025-06-08 +$0.61", "2025-06-07 +$0.39" },
    };

    public static void Panel()
    {
        UseSample();
        GF.UI.ShowUIForm(UIViews.RedPacketPanel);
    }

    /// <summary>The first key gift offers its free button; a later one does not.</summary>
    public static void KeyGift(bool first)
    {
        GF.Setting.SetBool(KeyGiftDialog.GuideKey, first);
        GF.UI.ShowDialog(UIViews.KeyGiftDialog);
    }

    public static void Login()
    {
        UseSample();
        GF.UI.ShowUIForm(UIViews.PacketLoginDialog);
    }

    private static void UseSample()
    {
        RedPacketControl.packetConfig = SamplePage;
        RedPacketControl.loginProress = 5f;
        RedPacketControl.Instance.MainProress = 37.5f;
    }
}
