using Pegfall.Desktop.Web;

namespace Pegfall.Desktop.Tests.Web;

/// <summary>
/// One headless browser for a test class, driven through the desktop's own web views (without pictures: the tests
/// read the pages' documents). Without the browser installed the tests fail, naming the package to install.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public ChromiumWebViews Views { get; } = new(screencast: false);

    public async Task InitializeAsync()
    {
        if (ChromiumBrowser.FindExecutable() == null)
            throw new InvalidOperationException($"These tests run the pages in a real browser: install the '{ChromiumBrowser.PackageName}' package (apt-get install chromium), or set {ChromiumBrowser.ExecutableVariable}.");
        await Views.BrowserAsync();
    }

    public async Task DisposeAsync() => await Views.DisposeAsync();
}
