/*
 * Runs one batch of loads and tallies the outcome. Start subscribes to the load events and issues
 * the requests with this instance as user data; OnEvent picks out the matching answers and passes
 * them to Answer, which counts them and unsubscribes after the last. Callers poll IsDone, then
 * read Loaded and Failures.
 */
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.DataTables;

namespace Pegfall.Game.Shell.Boot;

/// <summary>
/// Loads the four data tables and the English dictionary and counts their answers, for the shell's own
/// procedures and for tests; the boot procedure does the same with its progress bar.
/// </summary>
public sealed class ShellDataLoader
{
    private readonly List<string> _failures = new();
    /// <summary>
    /// Zero means not started, which keeps IsDone false before Start.
    /// </summary>
    private int _expected;
    private int _answered;
    private bool _subscribed;

    /// <summary>Every load answered, successfully or not.</summary>
    public bool IsDone => _expected > 0 && _answered >= _expected;

    public int Loaded { get; private set; }

    public IReadOnlyList<string> Failures => _failures;

    public void Start()
    {
        // The count is never reset, so an instance loads once and later calls do nothing.
        if (_expected > 0) return;
        GF.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnEvent);
        GF.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnEvent);
        GF.Event.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnEvent);
        GF.Event.Subscribe(LoadDictionaryFailureEventArgs.EventId, OnEvent);
        _subscribed = true;
        // Set in full before the first request: with four tables it is 5, so an answer arriving
        // during the loop cannot end the batch early.
        _expected = DataTableExtension.GameTables.Count + 1;
        // A load that returns false is counted as a failed answer here, under its bare table name.
        foreach (var name in DataTableExtension.GameTables)
            if (!GF.DataTable.LoadDataTable(name, this)) Answer(false, name);
        GF.Localization.ReadData(UtilityExt.Path.GetLanguagePath("English"), this);
    }

    private void OnEvent(object? sender, GameEventArgs e)
    {
        switch (e)
        {
            // Other loaders raise the same events, so the user data must be this instance.
            case LoadDataTableSuccessEventArgs s when s.UserData == this:
                Answer(true, s.DataTableAssetName);
                break;
            case LoadDataTableFailureEventArgs f when f.UserData == this:
                Answer(false, f.DataTableAssetName + ": " + f.ErrorMessage);
                break;
            case LoadDictionarySuccessEventArgs s when s.UserData == this:
                Answer(true, s.DictionaryAssetName);
                break;
            case LoadDictionaryFailureEventArgs f when f.UserData == this:
                Answer(false, f.DictionaryAssetName + ": " + f.ErrorMessage);
                break;
        }
    }

    private void Answer(bool ok, string what)
    {
        _answered++;
        if (ok) Loaded++;
        else _failures.Add(what);
        // Clearing the flag lets the unsubscribing and the warnings run only once.
        if (_answered < _expected || !_subscribed) return;
        _subscribed = false;
        GF.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnEvent);
        GF.Event.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnEvent);
        GF.Event.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, OnEvent);
        GF.Event.Unsubscribe(LoadDictionaryFailureEventArgs.EventId, OnEvent);
        foreach (var f in _failures) Log.Warning("Shell data did not load: {0}", f);
    }
}
