namespace Pegfall.Game.Player;

/// <summary>What the login answer tells about the player; rebuilt at every start.</summary>
public sealed class LoginData
{
    /// <summary>Sent as the Token header of every later request. Never logged in the clear.</summary>
    public string token { get; set; } = "";

    public long coins { get; set; }

    /// <summary>Dollar balance in cents.</summary>
    public int usd { get; set; }

    /// <summary>Ids of the owned collection items; none until the answer or the first read fills it.</summary>
    public List<string>? items { get; set; }

    /// <summary>The server's half of the interstitial switch.</summary>
    public bool interAdvSwitch { get; set; }

    /// <summary>Base address of the remote check-in page.</summary>
    public string chipShopNetAddress { get; set; } = "";
}
