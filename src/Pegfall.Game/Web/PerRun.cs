using System.Runtime.CompilerServices;
using Pegfall.Framework.Core;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

/// <summary>
/// A value that belongs to one run of the game: a restart or the next game in the same process starts from a
/// fresh one, as a new application start would, while the value outlives the component that reads it.
/// </summary>
internal sealed class PerRun<T> where T : class, new()
{
    // Keyed by the framework's base component, which is rebuilt with every run and belongs to one game.
    private readonly ConditionalWeakTable<BaseComponent, T> _values = new();

    public T Value
    {
        get
        {
            var owner = GF.Base;
            return owner == null ? new T() : _values.GetValue(owner, static _ => new T());
        }
    }
}
