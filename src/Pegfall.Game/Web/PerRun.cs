using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

/// <summary>
/// A value that belongs to one run of the game: a restart or the next game in the same process starts from a
/// fresh one, as a new application start would, while the value outlives the component that reads it.
/// </summary>
internal sealed class PerRun<T> where T : class, new()
{
    private object? _owner;
    private T? _value;

    public T Value
    {
        get
        {
            // The framework's base component is rebuilt with every run.
            var owner = GF.Base;
            if (_value == null || !ReferenceEquals(_owner, owner))
            {
                _value = new T();
                _owner = owner;
            }
            return _value;
        }
    }
}
