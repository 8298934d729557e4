using Pegfall.Desktop.Web;

// The child of the browser guard test: starts the run's browser the way the game does, prints the guard's process
// id and the profile folder, then waits to be killed.
var browser = await ChromiumBrowser.StartAsync(TimeSpan.FromSeconds(30));
Console.WriteLine($"{browser.GuardProcessId} {browser.ProfileDirectory}");
Console.Out.Flush();
await Task.Delay(Timeout.Infinite);
