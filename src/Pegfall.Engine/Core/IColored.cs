namespace Pegfall.Engine.Core;

/// <summary>A component with a tint; fades and colour tweens work through it.</summary>
public interface IColored
{
    Color Color { get; set; }
}
