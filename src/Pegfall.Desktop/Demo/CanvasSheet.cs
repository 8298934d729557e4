using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;

namespace Pegfall.Desktop.Demo;

/// <summary>
/// A check picture for the window's canvas (<c>--gallery CanvasSheet</c>): every icon at a few turns, once drawn
/// from shapes and once from the canvas's kept picture, side by side, so a screenshot shows whether the kept
/// pictures lose anything. Each row is one icon; columns go shapes | picture for 0°, 13°, 45° and 97°, then a
/// faded pair and a squashed pair.
/// </summary>
public sealed class CanvasSheet : IGameApplication
{
    public const string GalleryName = "CanvasSheet";

    private static readonly float[] Turns = [0f, 13f, 45f, 97f];

    public bool QuitRequested => false;

    public void Start(EngineRuntime runtime)
    {
        var design = runtime.Root.AddChild("Sheet");
        // Children are laid out in design pixels (y up, origin at the centre).
        design.LocalScale = new Vector2(0.01f);
        design.AddComponent(new Painter((c, s) =>
            c.FillGradient(s.World, new RectF(-360, -640, 720, 1280), UiColor.Hex(0x0B1340), UiColor.Hex(0x3A0F5C))));

        var kinds = Enum.GetValues<IconKind>();
        const float size = 32f;
        for (var row = 0; row < kinds.Length; row++)
        {
            var kind = kinds[row];
            var y = 600f - 40f - row * 78f;
            var x = -330f;
            foreach (var turn in Turns)
            {
                Pair(design, kind, new Vector2(x, y), turn, Vector2.One, size, 1f);
                x += 84f;
            }
            Pair(design, kind, new Vector2(x, y), 30f, Vector2.One, size, 0.5f);
            x += 84f;
            Pair(design, kind, new Vector2(x, y), 20f, new Vector2(1f, 0.75f), size, 1f);
        }
    }

    /// <summary>The icon from shapes at <paramref name="at"/>, and from the canvas's picture just right of it.</summary>
    private static void Pair(Node parent, IconKind kind, Vector2 at, float turn, Vector2 scale, float size, float alpha)
    {
        for (var i = 0; i < 2; i++)
        {
            var fromShapes = i == 0;
            var node = parent.AddChild($"{kind}{turn}{(fromShapes ? "Shapes" : "Picture")}");
            node.LocalPosition = at + new Vector2(i * 38f, 0f);
            node.LocalRotation = turn;
            node.LocalScale = scale;
            node.AddComponent(new Painter((c, s) =>
            {
                if (fromShapes) IconPainter.DrawShapes(c, s.World, kind, Vector2.Zero, size, alpha * s.Alpha);
                else IconPainter.Draw(c, s.World, kind, Vector2.Zero, size, alpha * s.Alpha);
            }));
        }
    }

    public void Shutdown() { }
}
