using Pegfall.Framework.Core;
using Pegfall.Framework.Events;

namespace Pegfall.Game.Player;

/// <summary>A change of player data: its kind and the old and new values. Pooled; subscribe to <see cref="EventId"/>.</summary>
public sealed class UserDataChangedEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(UserDataChangedEventArgs).GetHashCode();

    public override int Id => EventId;

    public UserDataType Type { get; private set; }

    /// <summary>None, int, long, bool, int array, text list or a record, by <see cref="Type"/>.</summary>
    public object? OldValue { get; private set; }

    /// <inheritdoc cref="OldValue"/>
    public object? Value { get; private set; }

    /// <summary>A pooled instance filled with the values; the event pool releases it after delivery.</summary>
    public static UserDataChangedEventArgs Create(UserDataType type, object? oldValue, object? value) =>
        ReferencePool.Acquire<UserDataChangedEventArgs>().Fill(type, oldValue, value);

    public UserDataChangedEventArgs Fill(UserDataType type, object? oldV, object? newV)
    {
        Type = type;
        OldValue = oldV;
        Value = newV;
        return this;
    }

    public override void Clear()
    {
        Type = UserDataType.USD;
        OldValue = null;
        Value = null;
    }
}
