/*
 * Recycles IReference objects so that short-lived ones need not be allocated each time. The static
 * methods find or create one Collection per runtime type and pass the work to it: Acquire takes a
 * parked object or builds one, Release empties an object and parks it. Two kinds of lock guard the
 * state, one on the dictionary and one on each Collection. Where both are held, the dictionary's
 * is taken first and a Collection never reaches back for it; keep that order, or two threads can
 * deadlock.
 */
namespace Pegfall.Framework.Core;

/// <summary>An object that can be recycled through <see cref="ReferencePool"/>; <see cref="Clear"/> empties it for reuse.</summary>
public interface IReference
{
    /// <summary>
    /// Drop held references here, or the parked object keeps them alive until it is reused or
    /// removed.
    /// </summary>
    void Clear();
}

/// <summary>Counts of one pooled type, for tests and the debugger.</summary>
public readonly record struct ReferencePoolInfo(
    Type Type, int UnusedCount, int UsingCount, int AcquireCount, int ReleaseCount, int AddCount, int RemoveCount);

/// <summary>
/// Pools of recycled objects by type (event arguments above all). Thread safe: web and file completions
/// may acquire arguments off the main thread.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<Type, Collection> Collections = new();

    public static int Count
    {
        get { lock (Collections) return Collections.Count; }
    }

    /// <summary>
    /// The new() constraint settles at compile time what Check has to test at run time for the Type
    /// overload.
    /// </summary>
    public static T Acquire<T>() where T : class, IReference, new() =>
        (T)GetCollection(typeof(T)).Acquire(static () => new T());

    public static IReference Acquire(Type referenceType)
    {
        Check(referenceType);
        return GetCollection(referenceType).Acquire(() => (IReference)Activator.CreateInstance(referenceType)!);
    }

    /// <summary>Clears <paramref name="reference"/> and keeps it for the next acquire. A second release of the same object is ignored.</summary>
    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        GetCollection(reference.GetType()).Release(reference);
    }

    /// <summary>Creates <paramref name="count"/> objects ahead of use.</summary>
    public static void Add<T>(int count) where T : class, IReference, new()
    {
        var c = GetCollection(typeof(T));
        for (var i = 0; i < count; i++) c.Add(new T());
    }

    public static void Remove<T>(int count) where T : class, IReference => GetCollection(typeof(T)).Remove(count);

    public static void RemoveAll<T>() where T : class, IReference => GetCollection(typeof(T)).Remove(int.MaxValue);

    /// <summary>
    /// Forgets the collections as well as the parked objects, so a type's counts restart from zero
    /// at its next use.
    /// </summary>
    public static void ClearAll()
    {
        lock (Collections)
        {
            foreach (var c in Collections.Values) c.Remove(int.MaxValue);
            Collections.Clear();
        }
    }

    /// <summary>
    /// Asking about a type not seen before creates its empty collection, so Count rises by one.
    /// </summary>
    public static ReferencePoolInfo GetInfo<T>() where T : class, IReference => GetCollection(typeof(T)).Info;

    public static ReferencePoolInfo GetInfo(Type referenceType) => GetCollection(referenceType).Info;

    public static int GetUnusedCount<T>() where T : class, IReference => GetInfo<T>().UnusedCount;

    public static ReferencePoolInfo[] GetAllInfos()
    {
        lock (Collections) return Collections.Values.Select(c => c.Info).ToArray();
    }

    private static void Check(Type t)
    {
        if (!typeof(IReference).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"Reference type '{t.FullName}' is not a concrete IReference with a public parameterless constructor.");
    }

    private static Collection GetCollection(Type t)
    {
        lock (Collections)
        {
            if (!Collections.TryGetValue(t, out var c))
            {
                c = new Collection(t);
                Collections.Add(t, c);
            }
            return c;
        }
    }

    private sealed class Collection(Type type)
    {
        private readonly Stack<IReference> _free = new();
        /// <summary>
        /// Mirrors _free, so every push or pop must change both. It compares by identity, so a type
        /// that overrides Equals cannot make two distinct objects look like one.
        /// </summary>
        private readonly HashSet<IReference> _freeSet = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// From empty, adding 3 and acquiring one gives added 3, using 1, unused 2; releasing it
        /// gives released 1, using 0, unused 3.
        /// </summary>
        private int _using, _acquired, _released, _added, _removed;

        public ReferencePoolInfo Info
        {
            get { lock (this) return new(type, _free.Count, _using, _acquired, _released, _added, _removed); }
        }

        public IReference Acquire(Func<IReference> create)
        {
            lock (this)
            {
                _using++;
                _acquired++;
                if (_free.Count > 0)
                {
                    var r = _free.Pop();
                    _freeSet.Remove(r);
                    return r;
                }
                _added++;
            }
            // Built outside the lock, so a slow constructor does not hold up other threads using
            // this type.
            return create();
        }

        public void Release(IReference reference)
        {
            // Runs before the duplicate check, so a repeated release clears the object again.
            reference.Clear();
            lock (this)
            {
                // Handing the same object out twice would let two owners share it.
                if (!_freeSet.Add(reference)) return;
                _free.Push(reference);
                _released++;
                // A release can arrive with the count at 0, after ClearAll or for an object made
                // with plain new; the guard keeps it from going negative.
                if (_using > 0) _using--;
            }
        }

        public void Add(IReference reference)
        {
            lock (this)
            {
                if (!_freeSet.Add(reference)) return;
                _free.Push(reference);
                _added++;
            }
        }

        public void Remove(int count)
        {
            lock (this)
            {
                // Stops at whichever runs out first: a count of 5 with 2 parked drops 2, and zero
                // or less drops none.
                while (count-- > 0 && _free.Count > 0)
                {
                    _freeSet.Remove(_free.Pop());
                    _removed++;
                }
            }
        }
    }
}
