using Pegfall.Engine.Core;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Board.Tokens;

namespace Pegfall.Game.Board;

/// <summary>
/// The board's tokens and slot machine, kept on the board form's node. The form attaches it once when it is built
/// (<see cref="Attach"/>, which also wires the holes, the bulbs and the reels), calls <see cref="Open"/> and
/// <see cref="Close"/> with its own opening and closing, and hands its drops, bulbs and effects to
/// <see cref="Tokens"/> and <see cref="Slots"/>.
/// </summary>
public sealed class BoardPlay : Component
{
    private BoardPlay(GameUIForm board)
    {
        Tokens = new BoardTokens(board);
        Slots = new SlotMachine(board, Tokens);
    }

    public BoardTokens Tokens { get; }

    public SlotMachine Slots { get; }

    /// <summary>The board's play parts, attached and wired on first use.</summary>
    public static BoardPlay Attach(GameUIForm board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.Node.GetComponent<BoardPlay>() is { } existing) return existing;
        var play = board.Node.AddComponent(new BoardPlay(board));
        play.Tokens.Init();
        play.Slots.Init();
        return play;
    }

    /// <summary>The play parts of <paramref name="board"/>, or null before they were attached.</summary>
    public static BoardPlay? Of(GameUIForm? board) => board?.Node?.GetComponent<BoardPlay>();

    public void Open() => Slots.Open();

    public void Close()
    {
        Slots.Close();
        Tokens.Close();
    }
}
