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
    public object? OldValue => _kind switch
    {
        NumberKind.Int => (int)_oldNumber,
        NumberKind.Long => _oldNumber,
        _ => _old,
    };

    /// <inheritdoc cref="OldValue"/>
    public object? Value => _kind switch
    {
        NumberKind.Int => (int)_number,
        NumberKind.Long => _number,
        _ => _value,
    };

    // A balance changes with every landed token of a rain: numbers are kept unboxed and boxed only when read.
    private enum NumberKind : byte
    {
        None,
        Int,
        Long,
    }

    private NumberKind _kind;
    private long _oldNumber;
    private long _number;
    private object? _old;
    private object? _value;

    /// <summary>A pooled instance filled with the values; the event pool releases it after delivery.</summary>
    public static UserDataChangedEventArgs Create(UserDataType type, object? oldValue, object? value) =>
        ReferencePool.Acquire<UserDataChangedEventArgs>().Fill(type, oldValue, value);

    /// <inheritdoc cref="Create(UserDataType, object?, object?)"/>
    public static UserDataChangedEventArgs Create(UserDataType type, int oldValue, int value) =>
        ReferencePool.Acquire<UserDataChangedEventArgs>().FillNumbers(type, NumberKind.Int, oldValue, value);

    /// <inheritdoc cref="Create(UserDataType, object?, object?)"/>
    public static UserDataChangedEventArgs Create(UserDataType type, long oldValue, long value) =>
        ReferencePool.Acquire<UserDataChangedEventArgs>().FillNumbers(type, NumberKind.Long, oldValue, value);

    public UserDataChangedEventArgs Fill(UserDataType type, object? oldV, object? newV)
    {
        Type = type;
        _kind = NumberKind.None;
        _old = oldV;
        _value = newV;
        return this;
    }

    private UserDataChangedEventArgs FillNumbers(UserDataType type, NumberKind kind, long oldV, long newV)
    {
        Type = type;
        _kind = kind;
        _oldNumber = oldV;
        _number = newV;
        _old = null;
        _value = null;
        return this;
    }

    public override void Clear()
    {
        Type = UserDataType.USD;
        _kind = NumberKind.None;
        _oldNumber = 0;
        _number = 0;
        _old = null;
        _value = null;
    }
}
