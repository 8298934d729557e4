using System.Numerics;
using Pegfall.Engine.Input;

namespace Pegfall.Desktop;

/// <summary>
/// Feeds a parsed input script into the frame's input as game time reaches each command.
/// A script with pointer commands owns the pointer for the whole run, so a stray mouse cannot change a demo.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private int _next;
    private Vector2 _pointer;
    private bool _held;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands)
    {
        _commands = commands;
        OwnsPointer = commands.Any(c => c.Kind is ScriptCommandKind.Down or ScriptCommandKind.Move or ScriptCommandKind.Up);
    }

    public bool OwnsPointer { get; }

    public bool QuitRequested { get; private set; }

    public bool Finished => _next >= _commands.Count;

    /// <summary>
    /// Applies the commands due at <paramref name="gameTime"/> to <paramref name="input"/> (after its
    /// <see cref="InputState.BeginFrame"/>) and adds the screenshots to take once this frame is drawn.
    /// </summary>
    public void Apply(double gameTime, InputState input, List<string> screenshots)
    {
        while (_next < _commands.Count && _commands[_next].Time <= gameTime)
        {
            var cmd = _commands[_next++];
            var edge = false;
            switch (cmd.Kind)
            {
                case ScriptCommandKind.Down:
                    _pointer = cmd.WorldPosition;
                    edge = !_held;
                    _held = true;
                    break;
                case ScriptCommandKind.Move:
                    _pointer = cmd.WorldPosition;
                    break;
                case ScriptCommandKind.Up:
                    edge = _held;
                    _held = false;
                    break;
                case ScriptCommandKind.Key:
                    input.TapKey(cmd.Key);
                    break;
                case ScriptCommandKind.Type:
                    foreach (var c in cmd.Path!) input.AddChar(c);
                    break;
                case ScriptCommandKind.Screenshot:
                    screenshots.Add(Path.GetFullPath(cmd.Path!));
                    break;
                case ScriptCommandKind.Quit:
                    QuitRequested = true;
                    break;
            }
            // One press or release a frame, so the game sees every edge of a quick tap on its own frame.
            if (edge || QuitRequested) break;
        }
        if (OwnsPointer) input.SetPointer(_pointer, _held);
    }
}
