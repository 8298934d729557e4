/*
 * Boots the whole game to its main form and checks what the activity login left behind in the
 * static state of HtmlRequest and RedPacketControl and in the saved preferences.
 */
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>The activity login as the boot runs it, against the in-process servers.</summary>
public class ActivityBootTests
{
    [Fact]
    public async Task Booting_the_game_logs_in_to_the_activity_server_and_starts_the_red_packet()
    {
        await using var game = await GameHarness.StartAsync();
        await game.RunUntilAsync(() => game.UI.Has(UIViews.GameUIForm), 60f);
        // The open form does not prove that the red packet has its configuration, so the test
        // waits for that as well before reading any login result.
        await game.RunUntilAsync(() => RedPacketControl.packetConfig != null);

        var login = HtmlRequest.Instance.loginData!;
        Assert.Equal(3, login.playbackTimes);
        Assert.Equal(1, HtmlRequest.Instance.CurDayIndex);
        Assert.Equal(3, HtmlRequest.WheleShowCount);
        Assert.True(RedPacketControl.isLoginServer);
        Assert.True(RedPacketControl.IsShowRedPacket);
        Assert.Equal(login.serverTime, GF.Prefs.GetString(RedPacketControl.PacketRecordTimeKey));
        Assert.Equal(login.unlockProgress, RedPacketControl.Instance.MainProress);
    }
}
