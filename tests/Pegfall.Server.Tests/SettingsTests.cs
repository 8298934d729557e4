/*
 * Starts a server with one bad setting per row and expects the start to fail with an
 * OptionsValidationException whose message contains the setting's name, so that an operator can
 * find it.
 */
using Microsoft.Extensions.Options;

namespace Pegfall.Server.Tests;

public class SettingsTests
{
    /// <summary>
    /// The key "ñandúesx" has eight characters but ten bytes in UTF-8, so it covers a key that only
    /// looks the right length when characters are counted.
    /// </summary>
    [Theory]
    [InlineData("Pegfall:SignatureKey", "", "SignatureKey")]
    [InlineData("Pegfall:DesKey", "short", "DesKey")]
    [InlineData("Pegfall:DesKey", "ñandúesx", "DesKey")]
    [InlineData("Pegfall:AppId", "", "AppId")]
    [InlineData("Pegfall:MaxBodyBytes", "0", "MaxBodyBytes")]
    [InlineData("Pegfall:MaxBodyBytes", "2000000", "MaxBodyBytes")]
    [InlineData("Pegfall:RateLimit:RequestsPerSecondPerToken", "-1", "RequestsPerSecondPerToken")]
    [InlineData("Pegfall:Raffle:FreeWinChance", "1.5", "FreeWinChance")]
    [InlineData("Pegfall:Storage:Synchronous", "OFF", "Synchronous")]
    [InlineData("Pegfall:Storage:MaxBatch", "0", "MaxBatch")]
    public async Task A_wrong_setting_stops_the_start_and_names_itself(string key, string value, string named)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ex = await Assert.ThrowsAsync<OptionsValidationException>(() => ServerHost.StartAsync(new ServerStartOptions
            {
                DataDirectory = dir,
                Settings = new Dictionary<string, string?> { [key] = value },
            }));
            Assert.Contains(named, ex.Message);
        }
        finally
        {
            // The failed start may not have created the directory, and deleting a missing one
            // would throw and hide the result.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
