/*
 * Starts a server for each test and checks the HTML pages it serves at about, get and rules. xUnit
 * makes a new instance of the class per test, so InitializeAsync gives each one its own temporary
 * folder and bundled content, and a test that reseeds the rules can't disturb another. The tests
 * work on the returned text with plain searches and two generated patterns, without a browser.
 * Expected rules come from the server's own database endpoint or from a seed written in the test.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>
/// The pages the app's links open by default: what Tavik is, where to get it, and the rules of the
/// tree as one printable page, in the app's look, linking only to each other.
/// </summary>
public sealed partial class SitePagesTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private RunningServer _server = null!;

    /// <summary>
    /// Seeding the bundled content gives the rules page something to show before a test puts its
    /// own rules in.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await RunningServer.StartAsync(folder: _folder, seed: FirstStartSeeding.BundledContent);

    /// <summary>
    /// The server stops before the folder it runs on is removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Each row holds a path, the page's main heading and fragments its HTML must contain. The
    /// rules row depends on the bundled content: its first rule must be titled "What Tavik Is".
    /// </summary>
    public static TheoryData<string, string, string[]> Pages => new()
    {
        { "about", "<h1>What Tavik is</h1>", ["id=\"community\"", "id=\"videos\"", "id=\"rating\"", "Nobody wins Tavik."] },
        { "get", "<h1>Get Tavik</h1>", ["id=\"app\"", "id=\"cards\"", "<code>./tavik</code>", "<code>./tavik --server http://HOST:8765</code>"] },
        { "rules", "<h1>The rules of Tavik</h1>", ["<h2>1. What Tavik Is</h2>", "@media print", "<nav class=\"screen-only\" aria-label=\"Contents\">"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Each_page_answers_its_content_in_the_app_look_and_loads_nothing(string path, string heading, string[] content)
    {
        using var response = await _server.Http.GetAsync(path);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.Contains(heading, html, StringComparison.Ordinal);
        Assert.All(content, part => Assert.Contains(part, html, StringComparison.Ordinal));
        Assert.Contains("--brand: #C31227;", html, StringComparison.Ordinal);
        Assert.Contains("<span class=\"wordmark\">TAVIK</span>", html, StringComparison.Ordinal);
        // Only the start of the policy is fixed, so directives may follow it; Single also fails if
        // the header is sent twice.
        Assert.StartsWith("default-src 'none'; style-src 'unsafe-inline';", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // These are the usual ways for markup or CSS to load something; the search ignores case
        // because HTML does too.
        foreach (var fetch in new[] { "<link", "<script", "<img", "src=", "url(", "@import", "@font-face" })
        {
            Assert.DoesNotContain(fetch, html, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Theory]
    [InlineData("about")]
    [InlineData("get")]
    [InlineData("rules")]
    public async Task Every_link_of_a_page_leads_to_a_page_that_answers_or_to_a_part_of_the_page_itself(string path)
    {
        var html = await _server.Http.GetStringAsync(path);
        // Attribute values are HTML-encoded in the page, so "&amp;amp;" has to become "&amp;"
        // before the link is followed.
        var links = HrefPattern().Matches(html).Select(match => WebUtility.HtmlDecode(match.Groups[1].Value)).ToList();

        // Without a match the loop below would pass having checked nothing.
        Assert.NotEmpty(links);
        foreach (var link in links)
        {
            // Links resolve as a browser would do it: "#app" on get becomes /get#app, and "about"
            // becomes /about.
            var target = new Uri(new Uri(_server.Http.BaseAddress!, path), link);
            Assert.Equal(_server.Http.BaseAddress!.Authority, target.Authority);
            using var answer = await _server.Http.GetAsync(target);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{link} on /{path} answers {(int)answer.StatusCode}");
            // Fragment includes its "#", so a length of 1 or less means there is no part to look
            // for.
            if (target.Fragment.Length > 1)
            {
                Assert.Contains($"id=\"{target.Fragment[1..]}\"", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public async Task The_rules_page_shows_every_rule_of_the_tree_in_order_numbered_with_its_paragraphs()
    {
        // The expected rules are read through the database endpoint with a user's token, so the
        // test compares the page with the tree itself.
        var user = await _server.SignUpAsync("reader");
        var rules = JsonDocument.Parse(await _server.ReadAsync("db/tavik_rules/en_us/2019_1.json", user.IdToken)).RootElement.EnumerateArray()
            .Select(rule => (Title: rule.GetProperty("Title").GetString()!, Details: rule.GetProperty("Details").GetString()!)).ToList();

        var html = await _server.Http.GetStringAsync("rules");

        var headings = RuleHeadingPattern().Matches(html).Select(match => WebUtility.HtmlDecode(match.Groups[1].Value)).ToList();
        // Comparing whole sequences catches a missing, extra, misplaced or wrongly numbered rule;
        // i starts at 0, so the first heading begins with "1. ".
        Assert.Equal(rules.Select((rule, i) => $"{i + 1}. {rule.Title}"), headings);
        // A blank line separates paragraphs. This check needs a first paragraph without single
        // line breaks, as the page would put a br tag at each.
        var firstParagraph = rules[0].Details.Split("\n\n")[0];
        Assert.Contains($"<p>{WebUtility.HtmlEncode(firstParagraph)}</p>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_rule_is_shown_as_text_never_as_markup_and_its_lines_and_paragraphs_are_kept()
    {
        // In the raw string \n is still two characters; parsing the JSON makes it a line break.
        await _server.SeedAsync("""
            { "tavik_rules/en_us/2019_1": [ { "Title": "Dice <b>&</b> Cards", "Details": "Roll <script>x</script>.\nThen read.\n\nAgain." } ] }
            """);

        var html = await _server.Http.GetStringAsync("rules");

        Assert.Contains("<h2>1. Dice &lt;b&gt;&amp;&lt;/b&gt; Cards</h2>", html, StringComparison.Ordinal);
        // One line break becomes a br tag, two start a new paragraph.
        Assert.Contains("<p>Roll &lt;script&gt;x&lt;/script&gt;.<br>\nThen read.</p>\n<p>Again.</p>", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_rules_in_the_tree_the_rules_page_says_so_in_the_app_look()
    {
        await _server.SeedAsync("""{ "tavik_rules": null }""");

        // GetAsync is needed here, since GetStringAsync would throw on the 404.
        using var response = await _server.Http.GetAsync("rules");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("This server holds no rules yet.", html, StringComparison.Ordinal);
        Assert.Contains("<span class=\"wordmark\">TAVIK</span>", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty href matches as well and resolves to the page itself.
    /// </summary>
    [GeneratedRegex("href=\"([^\"]*)\"")]
    private static partial Regex HrefPattern();

    /// <summary>
    /// The section tag keeps entries of the contents list out, and a title with raw markup would
    /// not match because the group stops at "&lt;".
    /// </summary>
    [GeneratedRegex("<section id=\"rule-[0-9]+\">\n<h2>([^<]*)</h2>")]
    private static partial Regex RuleHeadingPattern();
}
