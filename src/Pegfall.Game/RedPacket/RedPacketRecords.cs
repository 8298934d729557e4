namespace Pegfall.Game.RedPacket;

/// <summary>The red packet page record: the awards of yesterday, today and all days, and the lines of the two tabs.</summary>
public sealed class PacketConfigInfo
{
    /// <summary>Yesterday's award.</summary>
    public float beforeCount { get; set; }

    /// <summary>Today's award; the board shows it as "${0}".</summary>
    public float currentCount { get; set; }

    /// <summary>Award of all days.</summary>
    public float historyCount { get; set; }

    /// <summary>Lines of the history tab.</summary>
    public List<string> historyInfo { get; set; } = new();

    /// <summary>Lines of the today tab.</summary>
    public List<string> currentInfo { get; set; } = new();
}

/// <summary>One step of the red packet's progress history.</summary>
public sealed class HistoryRecordInfo
{
    /// <summary>Shown as it stands.</summary>
    public string changeTime { get; set; } = "";

    /// <summary>Percent gained.</summary>
    public float progress { get; set; }

    /// <summary>"0" daily login bonus, "1" key, "2" video.</summary>
    public string addType { get; set; } = "";
}

/// <summary>Statistics events of the red packet; the member's name is sent as the event name.</summary>
public enum LogEventName_Vemm
{
    /// <summary>The panel was opened through the controller, or its bonus button was tapped.</summary>
    Click_RedPacketBtn = 0,

    /// <summary>The panel's video button was tapped.</summary>
    Click_RedPacketVideoBtn = 1,

    /// <summary>Never sent.</summary>
    Click_GetAwardBtn = 2,

    /// <summary>A video's progress request was answered.</summary>
    Amount_VideoTask = 3,

    /// <summary>A key's progress request was answered.</summary>
    Amount_UseKeysTask = 4,

    /// <summary>The key gift was doubled by a video.</summary>
    Amount_KeysDoubleTask = 5,

    /// <summary>Never sent.</summary>
    Amount_SignDoubleTask = 6,

    /// <summary>The key count was set; the info is the new count.</summary>
    KeysAmount = 7,

    /// <summary>Today's progress grew; the info is its new value.</summary>
    TodayProress = 8,

    /// <summary>A red packet day change was seen; the info is the main progress then.</summary>
    LastProress = 9,
}
