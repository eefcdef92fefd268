using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Feria.Server.Tests.Support;

namespace Feria.Portal.Tests.Support;

/// <summary>
/// Debian's Chromium driven through its packaged chromium-driver: headless, with a profile of its own, nothing
/// fetched from outside. Screenshots of pages go to the folder FERIA_PORTAL_SCREENSHOTS names (docs/screenshots to
/// refresh the README's), else beside the test binaries, so that a test run leaves the checkout as it was.
/// </summary>
public sealed class Browser : IDisposable
{
    private const string DriverFolder = "/usr/bin";
    private const string DriverFile = "chromedriver";
    private const string ChromiumBinary = "/usr/bin/chromium";
    private readonly TempFolder _profile = new();

    public Browser(Uri baseAddress)
    {
        BaseAddress = baseAddress;
        var options = new ChromeOptions { BinaryLocation = ChromiumBinary };
        options.AddArgument("--headless=new");
        // Chromium's sandbox cannot start as root (the build container); elsewhere it stays on.
        if (Environment.UserName == "root" || geteuid() == 0) options.AddArgument("--no-sandbox");
        options.AddArguments("--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--disable-dev-shm-usage", "--window-size=1280,1000", "--lang=es", $"--user-data-dir={_profile.Path}");
        var service = ChromeDriverService.CreateDefaultService(DriverFolder, DriverFile);
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        // Chromium on Linux takes its own language from the environment, not from --lang: in Spanish, its controls
        // (the file pickers' "Seleccionar archivo") read as a Spanish visitor's browser shows them.
        service.DriverProcessStarting += (_, starting) => starting.DriverServiceProcessStartInfo.Environment["LANGUAGE"] = "es";
        options.AddUserProfilePreference("intl.accept_languages", "es");
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        Driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(60);
    }

    public ChromeDriver Driver { get; }
    public Uri BaseAddress { get; }

    public void Open(string path) => Driver.Navigate().GoToUrl(new Uri(BaseAddress, path));

    public string Path => new Uri(Driver.Url).AbsolutePath;

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public IReadOnlyCollection<IWebElement> FindAll(string css) => Driver.FindElements(By.CssSelector(css));

    public void Type(string css, string text)
    {
        var field = Find(css);
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>Clicks and waits until the next page has loaded (the old page, marked before the click, is gone).</summary>
    public void Submit(IWebElement button)
    {
        Driver.ExecuteScript("window.feriaOldPage = true;");
        button.Click();
        new WebDriverWait(Driver, TimeSpan.FromSeconds(60)).Until(_ => IsNewPage());
    }

    public void SubmitForm(string formCss, string buttonText) =>
        Submit(Find(formCss).FindElements(By.CssSelector("button")).First(b => b.Text.Trim() == buttonText));

    public void Screenshot(string name)
    {
        var folder = ScreenshotFolder();
        Directory.CreateDirectory(folder);
        // The whole page, not only the window: widen the window to the page's height first.
        var height = Convert.ToInt32(Driver.ExecuteScript("return Math.max(document.body.scrollHeight, 800);"));
        Driver.Manage().Window.Size = new System.Drawing.Size(1280, Math.Min(height + 40, 4000));
        Driver.GetScreenshot().SaveAsFile(System.IO.Path.Combine(folder, name));
        Driver.Manage().Window.Size = new System.Drawing.Size(1280, 1000);
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        _profile.Dispose();
    }

    /// <summary>Where screenshots go: FERIA_PORTAL_SCREENSHOTS (relative to the checkout), else "screenshots" beside the test binaries.</summary>
    public static string ScreenshotFolder()
    {
        if (Environment.GetEnvironmentVariable("FERIA_PORTAL_SCREENSHOTS") is not { Length: > 0 } wanted)
            return System.IO.Path.Combine(AppContext.BaseDirectory, "screenshots");
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(System.IO.Path.Combine(folder.FullName, "Feria.slnx"))) folder = folder.Parent;
        return System.IO.Path.GetFullPath(wanted, folder?.FullName ?? Directory.GetCurrentDirectory());
    }

    private bool IsNewPage()
    {
        try
        {
            return Driver.ExecuteScript("return window.feriaOldPage === undefined && document.readyState === 'complete';") is true;
        }
        catch (WebDriverException)
        {
            return false; // between the pages
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
