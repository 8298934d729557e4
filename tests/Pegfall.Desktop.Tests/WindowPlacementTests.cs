/*
 * Checks how the window's position and size are saved and loaded, and when the command line
 * overrides them. The file tests each use a uniquely named temporary folder and remove it
 * afterwards. A file that cannot be used must load as null rather than throw.
 */
namespace Pegfall.Desktop.Tests;

public class WindowPlacementTests
{
    [Fact]
    public void A_saved_placement_comes_back_on_the_next_load()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet: Load must return null, and Save must then create it.
            Assert.Null(WindowPlacement.Load(dir));
            // The negative Y must survive, since a window can lie above the main screen's origin.
            Assert.True(new WindowPlacement(120, -30, 720, 1280).Save(dir));
            Assert.Equal(new WindowPlacement(120, -30, 720, 1280), WindowPlacement.Load(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The cases are broken JSON, a width too small, a height too large, a position far off any
    /// screen, and valid JSON that holds no object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"X\":0,\"Y\":0,\"Width\":10,\"Height\":960}")]
    [InlineData("{\"X\":0,\"Y\":0,\"Width\":540,\"Height\":99999}")]
    [InlineData("{\"X\":900000000,\"Y\":0,\"Width\":540,\"Height\":960}")]
    [InlineData("null")]
    public void An_unreadable_or_implausible_file_is_no_placement(string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
            Assert.Null(WindowPlacement.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Only_a_size_given_on_the_command_line_wins_over_the_remembered_one()
    {
        Assert.False(DesktopOptions.Parse(Array.Empty<string>()).WindowGiven);
        var given = DesktopOptions.Parse(new[] { "--window", "400x900" });
        Assert.True(given.WindowGiven);
        Assert.Equal((400, 900), (given.WindowWidth, given.WindowHeight));
    }
}
