namespace Pegfall.Game.Board.Guides;

/// <summary>
/// One step of the board's tutorial: its sentence, the parts of the board it lights up (paths under the board
/// form, e.g. "Hud/Packet"; everything else is dimmed), where its bubble sits and whether it shows the held finger.
/// </summary>
/// <param name="Text">The sentence, a dictionary key (a missing entry shows the text itself).</param>
/// <param name="Highlights">Paths of the board's nodes to light up.</param>
/// <param name="BubbleTop">Design pixels from the top of the screen to the bubble's centre.</param>
/// <param name="Hold">A finger held on the board instead of one pointing at the first highlight.</param>
public sealed record BoardGuideStep(string Text, string[] Highlights, float BubbleTop, bool Hold = false);

/// <summary>
/// The board's tutorial, step by step, in the order shown. Reorder or reword here; nothing else names a step. A
/// player who does not see the red packet ends it after the first step, so that one must teach the board alone; for
/// an organic install the steps third and fifth from the end (the cash ones) are passed over.
/// </summary>
public static class BoardGuideSteps
{
    public static readonly BoardGuideStep[] Steps =
    {
        new("Hold your finger on the board to drop tokens!", new[] { "Pegs" }, 300f, Hold: true),
        new("Tokens land in the cups: each cup pays its bonus and lights its bulb.", new[] { "Bulbs", "Cups" }, 760f),
        new("Light all nine bulbs and the slot machine spins for a prize!", new[] { "Cabinet", "Bulbs" }, 760f),
        new("Play to fill the daily jackpot bar, then collect it.", new[] { "Hud/GiftSlider" }, 290f),
        new("Stuck? CLEAR moves the platform away and LIGHT lights every bulb.", new[] { "Hud/CLEAR", "Hud/LIGHT" }, 640f),
        new("Win dollars and coins, then trade them for gifts in the SHOP.", new[] { "Hud/TopBar/UsdPill", "Hud/TopBar/CoinPill", "Hud/SHOP" }, 420f),
        new("Spend keys on your red packet to win a cash bonus. Let's open it!", new[] { "Hud/Packet" }, 290f),
    };
}
