using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Dashboard.Tests.Support;

/// <summary>
/// Debian's chromium driven through its chromedriver, both named by path, so nothing is looked up or
/// downloaded. Each browser gets a fresh profile folder and never talks to anything but the test's server.
/// </summary>
internal sealed class HeadlessChromium : IDisposable
{
    public const string Browser = "/usr/bin/chromium";
    public const string DriverFolder = "/usr/bin";
    public const string DriverName = "chromedriver";

    private readonly string m_Profile;

    public HeadlessChromium(int width, int height)
    {
        m_Profile = Path.Combine(Path.GetTempPath(), "dashboard-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Profile);
        var service = ChromeDriverService.CreateDefaultService(DriverFolder, DriverName);
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments(
            "--headless=new", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--no-default-browser-check", "--user-data-dir=" + m_Profile, $"--window-size={width},{height}");

        // NOTE: chromium refuses to start as root inside its sandbox; only then is the sandbox turned off.
        if (Environment.IsPrivilegedProcess)
        {
            options.AddArgument("--no-sandbox");
        }

        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    public ChromeDriver Driver { get; }

    public static bool IsInstalled => File.Exists(Browser) && File.Exists(Path.Combine(DriverFolder, DriverName));

    /// <summary>The whole page as one PNG at the current width.</summary>
    public void SaveFullPage(string path)
    {
        var height = Convert.ToInt32(Driver.ExecuteScript("return document.documentElement.scrollHeight;"), System.Globalization.CultureInfo.InvariantCulture);
        var size = Driver.Manage().Window.Size;
        Driver.Manage().Window.Size = new System.Drawing.Size(size.Width, size.Height - Viewport().Height + height);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Driver.GetScreenshot().SaveAsFile(path);
        Driver.Manage().Window.Size = size;
    }

    public System.Drawing.Size Viewport() => new(
        Convert.ToInt32(Driver.ExecuteScript("return window.innerWidth;"), System.Globalization.CultureInfo.InvariantCulture),
        Convert.ToInt32(Driver.ExecuteScript("return window.innerHeight;"), System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        try
        {
            Directory.Delete(m_Profile, recursive: true);
        }
        catch (IOException)
        {
            // The browser may still be letting go of its profile; the temporary folder is cleaned up later.
        }
    }
}
