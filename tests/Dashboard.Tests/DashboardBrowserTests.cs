/*
 * Takes a publisher's whole visit through headless Chromium at phone width: log in, read the
 * charts and tables, export a CSV, roll back a release and log out. The server is first filled
 * with two releases, some downloads and a set of events, and the numbers expected later are counts
 * of exactly those. The steps share one browser session and build on each other, so their order
 * matters. Bars and Rows read the page back into plain values for comparison.
 */
using System.Globalization;
using System.Net;
using Dashboard.Tests.Support;
using OpenQA.Selenium;

namespace Dashboard.Tests;

public class DashboardBrowserTests
{
    /// <summary>A phone's CSS width; the page must fit it without scrolling sideways.</summary>
    private const int PhoneWidth = 390;

    [Theory]
    [MemberData(nameof(PublisherServer.Stores), MemberType = typeof(PublisherServer))]
    public async Task a_publisher_logs_in_reads_the_charts_and_tables_of_a_run_and_rolls_back_from_a_phone_sized_browser(string store)
    {
        Assert.True(HeadlessChromium.IsInstalled, "chromium and chromium-driver (Debian) are needed: scripts/ensure-packages.sh installs them.");
        await using var server = await PublisherServer.StartAsync(store);
        // Project 11 changes its name between the two releases and project 12 does not. The
        // dashboard is expected to label all downloads of project 11 with the name from the
        // current release.
        var spring = await server.PublishAsync("Seizoen 19-20", (11, "Seizoen 19-20"), (12, "Lente"));
        var summer = await server.PublishAsync("Seizoen 20-21", (11, "Seizoen 20-21"), (12, "Lente"));
        await server.HitAsync(11, "Android", times: 3);
        await server.HitAsync(11, "IPhonePlayer", times: 2);
        await server.HitAsync(12, "Android");
        // The third value of an event is its subject, such as a show, and the script text stands
        // in for a hostile screen name. Anna Blom gets three ticket taps and one Facebook tap,
        // Bram de Vries two win taps; these become the rows of the shows table.
        await server.EventsAsync(
            ("screen", "Choose product screen", null), ("screen", "Choose product screen", null), ("screen", "Choose product screen", null),
            ("screen", "Augmented reality screen", null), ("screen", "<script>alert('x')</script>", null),
            ("event", "app_opened", null), ("event", "project_opened", "Seizoen 20-21"),
            ("event", "tickets_tapped", "Anna Blom"), ("event", "tickets_tapped", "Anna Blom"), ("event", "tickets_tapped", "Anna Blom"),
            ("event", "facebook_tapped", "Anna Blom"), ("event", "win_tapped", "Bram de Vries"), ("event", "win_tapped", "Bram de Vries"));
        using var browser = new HeadlessChromium(PhoneWidth, 900);
        var driver = browser.Driver;

        // A click that submits a form returns before the next page is there; lookups wait for their element instead.
        driver.Manage().Timeouts().ImplicitWait = TimeSpan.FromSeconds(20);

        // The page asks for the admin token; the devices' token is turned away.
        driver.Navigate().GoToUrl(server.Host.BaseAddress + "/admin");
        driver.FindElement(By.Id("token")).SendKeys(server.Token);
        driver.FindElement(By.Id("login")).Click();
        Assert.Equal("That is not the admin token.", driver.FindElement(By.Id("login-error")).Text);
        // The field is looked up again because the refused login loaded a new page, and an element
        // of the old one would be stale.
        driver.FindElement(By.Id("token")).SendKeys(server.AdminToken);
        driver.FindElement(By.Id("login")).Click();
        // The logout button exists only after a login, so this lookup doubles as the wait for the
        // dashboard; it throws if the button does not appear in time.
        driver.FindElement(By.Id("logout"));

        Assert.Equal("Publisher dashboard", driver.Title);
        var cookie = driver.Manage().Cookies.GetCookieNamed("arviewer_admin");
        Assert.True(cookie.IsHttpOnly);
        Assert.Equal("Strict", cookie.SameSite);
        // The cookie must not carry the admin token, so someone who reads the cookie does not
        // learn it.
        Assert.DoesNotContain(server.AdminToken, cookie.Value);

        // Charts and tables show the run's numbers.
        Assert.Equal(new Dictionary<string, long> { ["Android"] = 3, ["IPhonePlayer"] = 2 }, Bars(driver, "downloads-chart-11"));
        Assert.Equal(new Dictionary<string, long> { ["Android"] = 1 }, Bars(driver, "downloads-chart-12"));
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // In the download charts a bar's category is its day and its series the platform.
        // Assert.All would pass on no bars at all, but the check of this chart above has already
        // found two.
        Assert.All(driver.FindElements(By.CssSelector("#downloads-chart-11 rect.bar")), bar => Assert.Equal(today, bar.GetAttribute("data-category")));
        Assert.Contains("Seizoen 20-21 (project 11)", driver.FindElement(By.Id("downloads")).Text);
        Assert.Equal(
            [[today, "Seizoen 20-21 (11)", "Android", "3"], [today, "Seizoen 20-21 (11)", "IPhonePlayer", "2"], [today, "Lente (12)", "Android", "1"]],
            Rows(driver, "downloads-table"));
        // These charts have one bar per name, so the name is read from the category. Bars throws
        // on a repeated key, so a name split over two bars fails the test as well.
        Assert.Equal(new Dictionary<string, long> { ["Choose product screen"] = 3, ["Augmented reality screen"] = 1, ["<script>alert('x')</script>"] = 1 }, Bars(driver, "screens-chart", byCategory: true));
        Assert.Equal(new Dictionary<string, long> { ["tickets_tapped"] = 3, ["win_tapped"] = 2, ["app_opened"] = 1, ["facebook_tapped"] = 1, ["project_opened"] = 1 }, Bars(driver, "events-chart", byCategory: true));
        // After the show come its ticket, Facebook and win taps. The app_opened and project_opened
        // events add no row.
        Assert.Equal([["Anna Blom", "3", "1", "0"], ["Bram de Vries", "0", "0", "2"]], Rows(driver, "shows-table"));

        // A device's text is shown as text, never run.
        Assert.Contains("<script>alert('x')</script>", driver.FindElement(By.Id("screens-table")).Text);
        // Had the script run, its alert would be open and this switch would succeed instead of
        // throwing.
        Assert.Throws<NoAlertPresentException>(() => driver.SwitchTo().Alert());

        // Readable at phone width: nothing makes the page scroll sideways.
        var overflow = Convert.ToInt64(driver.ExecuteScript("return document.documentElement.scrollWidth - window.innerWidth;"), CultureInfo.InvariantCulture);
        // A page that fits gives zero, or less where a scrollbar takes up part of the window's
        // width.
        Assert.True(overflow <= 0, $"The page is {overflow} px wider than a {PhoneWidth} px window.");
        // Each store gets its own file name so that the runs do not overwrite each other's
        // picture; SQLite has the plain name.
        browser.SaveFullPage(ScreenshotPath(store == PublisherServer.Sqlite ? "dashboard-phone.png" : $"dashboard-phone-{store}.png"));

        // CSV export with the browser's session.
        using var csvClient = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false });
        // Selenium returns the link's href as an absolute address, so this client needs no
        // BaseAddress. The browser's session cookie is copied on by hand, which shows that the
        // export accepts the session alone.
        using var csvRequest = new HttpRequestMessage(HttpMethod.Get, driver.FindElement(By.Id("csv-shows")).GetAttribute("href"));
        csvRequest.Headers.Add("Cookie", $"{cookie.Name}={cookie.Value}");
        var csv = await csvClient.SendAsync(csvRequest);
        Assert.Equal(HttpStatusCode.OK, csv.StatusCode);
        // Rows are sorted by show and then by event, and only events that belong to a show are
        // exported.
        Assert.Equal("show,event,count\r\nAnna Blom,facebook_tapped,1\r\nAnna Blom,tickets_tapped,3\r\nBram de Vries,win_tapped,2\r\n", await csv.Content.ReadAsStringAsync());

        // The previous release is listed with a rollback button; pressing it makes it current for devices.
        Assert.Equal("current", driver.FindElement(By.CssSelector($"tr[data-release='{summer}'] .current")).Text);
        driver.FindElement(By.CssSelector($"tr[data-release='{spring}'] button.rollback")).Click();
        // The click may return before the new page is there, so this lookup waits until spring's
        // row carries the mark. Reading the server's state before it could still find summer.
        Assert.Equal("current", driver.FindElement(By.CssSelector($"tr[data-release='{spring}'] .current")).Text);
        Assert.NotEmpty(driver.FindElements(By.CssSelector($"tr[data-release='{summer}'] button.rollback")));
        Assert.Equal(spring, server.Host.Releases.Current()[PublisherServer.Identifier]);
        // The rollback must reach devices too: the project list fetched with their token shows the
        // older name again.
        Assert.Contains("Seizoen 19-20", await server.Client.GetStringAsync($"/api/projects/1/1?access_token={server.Token}"));

        // Logging out ends the session in this browser.
        driver.FindElement(By.Id("logout")).Click();
        // FindElements also waits for a first match, so this passes once the login form is back
        // and fails on an empty list after the timeout.
        Assert.NotEmpty(driver.FindElements(By.Id("token")));
    }

    /// <summary>The chart's segments: series (or category) to the number it carries.</summary>
    private static Dictionary<string, long> Bars(IWebDriver driver, string chart, bool byCategory = false) =>
        driver.FindElements(By.CssSelector($"#{chart} rect.bar")).ToDictionary(
            bar => bar.GetAttribute(byCategory ? "data-category" : "data-series")!,
            bar => long.Parse(bar.GetAttribute("data-value")!, CultureInfo.InvariantCulture));

    /// <summary>
    /// The first row is skipped as the header. The textContent attribute gives a cell's full text
    /// even where it is not visible, which the Text property would leave out.
    /// </summary>
    private static List<List<string>> Rows(IWebDriver driver, string table) =>
        driver.FindElements(By.CssSelector($"#{table} tr")).Skip(1)
            .Select(row => row.FindElements(By.TagName("td")).Select(cell => cell.GetAttribute("textContent")!).ToList()).ToList();

    /// <summary>Under artifacts/screens of the repository; the copy kept in docs/screens is taken from there.</summary>
    private static string ScreenshotPath(string name)
    {
        // Climbs from the test's output folder to the one that holds the solution file. Above the
        // drive's root the parent is null, which ends the loop, and the picture then goes below
        // the temp folder.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "ArViewer.slnx")))
        {
            folder = folder.Parent;
        }

        return Path.Combine(folder?.FullName ?? Path.GetTempPath(), "artifacts", "screens", name);
    }
}
