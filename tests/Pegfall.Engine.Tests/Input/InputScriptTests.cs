/*
 * Pins down the text format that InputScript.Parse turns into a list of ScriptCommand values: one
 * command per line, made of a time, a command word and its arguments. Valid scripts are compared
 * with the expected commands, and a table of broken ones checks the line number and wording of the
 * InputScriptException. DesignToWorld is tested together with the parsed command's WorldPosition,
 * so the two cannot drift apart. The tests share no state and may run in any order.
 */
using System.Numerics;
using Pegfall.Engine.Input;

namespace Pegfall.Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void A_demo_script_reads_in_order_with_comments_and_blank_lines_skipped()
    {
        // The raw string drops the closing delimiter's indentation, so the indented comment keeps
        // two leading spaces and shows that the marker need not be in the first column.
        const string script = """
            # press in the middle, drag right, let go
            0.5 down 360 640

              # indented comment
            0.75 move 500 640
            1.0 up
            1.0 key Escape
            1.25 screenshot /tmp/mid run.png
            2 quit
            """;

        // Windows line ends must not leak into the last argument; otherwise the screenshot path
        // would end in a carriage return.
        var commands = InputScript.Parse(script.Replace("\n", "\r\n"));

        Assert.Equal(
            new[]
            {
                new ScriptCommand(2, 0.5, ScriptCommandKind.Down, new Vector2(360, 640)),
                new ScriptCommand(5, 0.75, ScriptCommandKind.Move, new Vector2(500, 640)),
                new ScriptCommand(6, 1.0, ScriptCommandKind.Up),
                new ScriptCommand(7, 1.0, ScriptCommandKind.Key, Key: Key.Escape),
                new ScriptCommand(8, 1.25, ScriptCommandKind.Screenshot, Path: "/tmp/mid run.png"),
                new ScriptCommand(9, 2.0, ScriptCommandKind.Quit),
            },
            commands);
    }

    /// <summary>
    /// The rows also fix the leniency of the parser: upper case, tabs, trailing blanks and
    /// exponents are accepted, and positions outside the 720 by 1280 design area, such as -20 or
    /// 1300, come through unclamped.
    /// </summary>
    [Theory]
    [InlineData("0 down 0 0", ScriptCommandKind.Down, 0f, 0f)]
    [InlineData("3.5 DOWN 719.5 1279", ScriptCommandKind.Down, 719.5f, 1279f)]
    [InlineData("1e-1 move -20 1300", ScriptCommandKind.Move, -20f, 1300f)]
    [InlineData("\t2\tmove\t10\t20  ", ScriptCommandKind.Move, 10f, 20f)]
    public void Pointer_commands_carry_design_pixels(string line, ScriptCommandKind kind, float x, float y)
    {
        var cmd = Assert.Single(InputScript.Parse(line));
        Assert.Equal(kind, cmd.Kind);
        Assert.Equal(new Vector2(x, y), cmd.Position);
    }

    [Theory]
    [InlineData("escape", Key.Escape)]
    [InlineData("Enter", Key.Enter)]
    [InlineData("BACKSPACE", Key.Backspace)]
    [InlineData("space", Key.Space)]
    public void Key_names_are_case_insensitive(string name, Key expected)
    {
        var cmd = Assert.Single(InputScript.Parse($"0 key {name}"));
        Assert.Equal(ScriptCommandKind.Key, cmd.Kind);
        Assert.Equal(expected, cmd.Key);
    }

    [Theory]
    [InlineData(360f, 640f, 0f, 0f)]     // design centre is the world origin
    [InlineData(0f, 0f, -3.6f, 6.4f)]    // top-left corner: y up in world space
    [InlineData(720f, 1280f, 3.6f, -6.4f)]
    [InlineData(460f, 540f, 1f, 1f)]
    public void Design_pixels_map_to_world_units_with_y_up(float dx, float dy, float wx, float wy)
    {
        // One world unit is 100 design pixels, measured from the centre: (460, 540) gives (460 -
        // 360) / 100 = 1 and (640 - 540) / 100 = 1.
        var world = InputScript.DesignToWorld(new Vector2(dx, dy));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        // The rows hold whole numbers, so formatting them in the current culture puts no decimal
        // separator into the script.
        var cmd = Assert.Single(InputScript.Parse($"0 down {dx} {dy}"));
        Assert.Equal(world, cmd.WorldPosition);
    }

    [Fact]
    public void An_empty_or_comment_only_script_has_no_commands()
    {
        Assert.Empty(InputScript.Parse(""));
        Assert.Empty(InputScript.Parse("# nothing\n\n   \n#0 quit\n"));
    }

    [Theory]
    [InlineData("0 down 1 2\nsoon quit", 2, "time")]
    [InlineData("-1 quit", 1, "time")]
    [InlineData("NaN quit", 1, "time")]
    [InlineData("0,5 quit", 1, "time")]         // invariant culture: the comma is not a decimal point
    [InlineData("1", 1, "missing command")]
    [InlineData("0 up\n0 jump", 2, "unknown command \"jump\"")]
    [InlineData("0 down 10", 1, "X and Y")]
    [InlineData("0 down 10 20 30", 1, "X and Y")]
    [InlineData("0 move ten 20", 1, "not a pair of numbers")]
    [InlineData("0 move 10 Infinity", 1, "not a pair of numbers")]
    [InlineData("0 up now", 1, "no arguments")]
    [InlineData("0 quit 1", 1, "no arguments")]
    [InlineData("0 key", 1, "one key name")]
    [InlineData("0 key Escape Enter", 1, "one key name")]
    [InlineData("0 key F13", 1, "unknown key")]
    [InlineData("0 key None", 1, "unknown key")]
    [InlineData("0 key 1", 1, "unknown key")]
    [InlineData("0 key Escape,Tab", 1, "unknown key")]
    [InlineData("0 screenshot", 1, "file name")]
    [InlineData("2 up\n\n# late\n1 quit", 4, "earlier than the line before")]
    public void A_malformed_line_is_reported_with_its_number(string script, int line, string problem)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(script));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"line {line}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
        // Callers that catch FormatException also catch script errors, so the base class is part
        // of the contract.
        Assert.IsAssignableFrom<FormatException>(ex);
    }

    [Fact]
    public void Equal_times_keep_their_file_order()
    {
        // Only a smaller time is refused; equal times are legal and must not be reordered, or a
        // release could come before its press.
        var commands = InputScript.Parse("1 down 5 5\n1 up\n1 down 6 6");
        Assert.Equal(new[] { ScriptCommandKind.Down, ScriptCommandKind.Up, ScriptCommandKind.Down }, commands.Select(c => c.Kind));
    }
}
