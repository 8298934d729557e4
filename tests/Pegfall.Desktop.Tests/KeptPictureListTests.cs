/*
 * Checks through real files that a KeptPictureList comes back from disk as it was saved, is cut at
 * its cap and skips lines that describe no picture. Tests work in temporary folders with a fresh
 * name, so parallel runs don't meet; those that write files delete the folder in a finally block,
 * even when an assert fails.
 */
using Pegfall.Desktop.Rendering;
using Pegfall.Engine.Ui;

namespace Pegfall.Desktop.Tests;

public class KeptPictureListTests
{
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_saved_list_loads_back_in_order_and_keeps_at_most_the_cap()
    {
        var dir = TempDir();
        try
        {
            // Five more than the cap, with the third key value running 10, 11, 12 and on, so that
            // no two pictures are equal and a wrong order or cut shows.
            var pictures = Enumerable.Range(0, KeptPictureList.MaxPictures + 5)
                .Select(i => new KeptPicture(new PictureKey(ShapeKind.Ring, IconKind.Coin, 10 + i, 12, 3, -1, 2, 2), 20 + i % 50))
                .ToList();
            pictures[0] = new KeptPicture(new PictureKey(ShapeKind.Icon, IconKind.Gear, 96, 96, 0, 1, 3, 1), 30);

            KeptPictureList.Save(dir, pictures);

            Assert.Equal(pictures.Take(KeptPictureList.MaxPictures), KeptPictureList.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("0 0 36 36 0 2 2 1")]            // a field short
    [InlineData("0 0 36 36 0 2 2 1 22 5")]       // a field over
    [InlineData("9 0 36 36 0 2 2 1 22")]         // no such kind
    [InlineData("0 99999 36 36 0 2 2 1 22")]     // no such icon
    [InlineData("0 0 36 x 0 2 2 1 22")]
    [InlineData("0 0 -4 36 0 2 2 1 22")]
    [InlineData("0 0 36 36 0 2 2 0 22")]         // no resolution
    [InlineData("0 0 36 36 0 2 2 1 0")]
    [InlineData("0 0 36 36 0 2 2 1 1024")]       // larger than a page
    public void A_line_that_is_no_picture_is_skipped(string line)
    {
        Assert.Null(KeptPictureList.Parse(line));
        var dir = TempDir();
        try
        {
            // The good line comes second, so loading has to go on past the bad one.
            File.WriteAllLines(Path.Combine(dir, KeptPictureList.FileName), [line, "1 0 36 36 0 2 2 1 22"]);
            Assert.Equal([new KeptPicture(new PictureKey(ShapeKind.Disc, IconKind.Dollar, 36, 36, 0, 2, 2, 1), 22)], KeptPictureList.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_list_is_empty()
    {
        var dir = TempDir();
        // Removes the folder itself, so Load meets a missing directory and not just a missing
        // file.
        Directory.Delete(dir);
        Assert.Empty(KeptPictureList.Load(dir));
    }
}
