using System.Globalization;
using Pegfall.Engine.Storage;

// Saves a key-value store over and over, each generation with longer values, until it is killed.
// The crash test kills it at random moments and checks what is left on disk.
// Usage: Pegfall.Engine.StoreProbe <file> <key count>
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var keyCount) || keyCount < 1)
{
    Console.Error.WriteLine("usage: Pegfall.Engine.StoreProbe <file> <key count>");
    return 2;
}

var store = new KeyValueStore(args[0]);
var generation = store.GetInt("generation");
var announced = false;
while (true)
{
    generation++;
    // Self-describing, so the checker needs no copy of this formula: "<generation>:<length>:<length × 'x'>".
    var length = Math.Min(64 + generation * 48, 32_000);
    var value = string.Create(CultureInfo.InvariantCulture, $"{generation}:{length}:") + new string('x', length);
    for (var k = 0; k < keyCount; k++) store.SetString("key" + k.ToString(CultureInfo.InvariantCulture), value);
    store.SetInt("generation", generation);
    store.Save();
    if (!announced)
    {
        Console.Out.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        announced = true;
    }
}
