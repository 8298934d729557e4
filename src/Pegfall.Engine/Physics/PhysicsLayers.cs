using Pegfall.Engine.Core;

namespace Pegfall.Engine.Physics;

/// <summary>
/// Layer names (<see cref="Node.Layer"/>) as bit numbers for masks. "Default" is layer 0; every other name gets the
/// next free number the first time it is used, up to 32 layers.
/// </summary>
public static class PhysicsLayers
{
    public const int All = -1;
    public const string Default = "Default";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Indices = new(StringComparer.Ordinal) { [Default] = 0 };
    private static readonly List<string> Names = new() { Default };

    public static int IndexOf(string layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        lock (Gate)
        {
            if (Indices.TryGetValue(layer, out var i)) return i;
            if (Names.Count >= 32) throw new InvalidOperationException("No more than 32 physics layers can exist; \"" + layer + "\" is one too many.");
            i = Names.Count;
            Names.Add(layer);
            Indices[layer] = i;
            return i;
        }
    }

    public static string NameOf(int index)
    {
        lock (Gate) return index >= 0 && index < Names.Count ? Names[index] : string.Empty;
    }

    /// <summary>The mask of one layer.</summary>
    public static int GetMask(string layer) => 1 << IndexOf(layer);

    /// <summary>The mask holding the named layers.</summary>
    public static int GetMask(params string[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var mask = 0;
        foreach (var l in layers) mask |= 1 << IndexOf(l);
        return mask;
    }
}
